namespace Fusheng.Framework;

/// <summary>Makes units of one kind under a parent node.</summary>
public interface IFactory<T>
{
    void SetParent(Node parent);

    T Create();
}
