namespace Fusheng.Audio;

/// <summary>The audio units: each a copy of the template node, parked under the pool until a sound takes it.</summary>
public sealed class AudioUnitPool : MonoPool<AudioUnit>
{
    protected override AudioUnit Product()
    {
        AudioUnit unit;
        if (_prefab is { HasNode: true } template)
        {
            var copy = Node.Instantiate(template.Node, _ChildAnchor);
            unit = copy.GetComponent<AudioUnit>()
                ?? throw new InvalidOperationException($"{Name}: the template '{template.Node.Name}' has no {nameof(AudioUnit)}.");
        }
        else
        {
            // Without a template a unit is a bare node with its source.
            var node = new Node("AudioUnit");
            node.SetParent(_ChildAnchor);
            node.AddComponent<AudioSource>();
            unit = node.AddComponent<AudioUnit>();
        }

        unit.Register(this);
        return unit;
    }
}
