namespace Fusheng.Framework;

/// <summary>Makes units by copying a template node and parking the copy, inactive, under a parent.</summary>
public abstract class Factory<T> : IFactory<T> where T : Component
{
    /// <summary>The template every unit is copied from.</summary>
    public Node? UnitPrefab;

    protected Node? _unitParent;

    public void SetParent(Node parent) => _unitParent = parent;

    public T Create()
    {
        var template = UnitPrefab ?? throw new InvalidOperationException($"{GetType().Name} has no unit template.");
        var copy = Node.Instantiate(template, _unitParent);
        var unit = copy.GetComponent<T>();
        if (unit is null)
        {
            Node.Destroy(copy);
            throw new InvalidOperationException($"{GetType().Name}: template '{template.Name}' has no {typeof(T).Name}.");
        }

        copy.SetActive(false);
        return unit;
    }
}

/// <summary>A factory that lives on a node of the scene; each kind says how it makes its units.</summary>
public abstract class MonoFactory<T> : Component, IFactory<T>
{
    protected Node? _Parent;

    public abstract T Create();

    public void SetParent(Node parent) => throw new NotImplementedException();
}
