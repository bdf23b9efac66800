namespace Fusheng.Engine;

/// <summary>
/// The named clips of one player component, and where each of their tracks lands below the
/// animated node (looked up once per clip, not every frame).
/// </summary>
internal sealed class ClipLibrary
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, TrackTarget[]> _targets = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    public void Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clips.TryGetValue(clip.Name, out var old))
        {
            _targets.Remove(old);
        }

        _clips[clip.Name] = clip;
    }

    public bool TryGet(string name, out AnimationClip clip) => _clips.TryGetValue(name, out clip!);

    public AnimationClip Get(string name, object owner)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        var known = _clips.Count == 0 ? "none" : string.Join(", ", _clips.Keys.Order(StringComparer.Ordinal));
        throw new ArgumentException($"{owner} has no animation named '{name}' (it has: {known}).", nameof(name));
    }

    /// <summary>A copy for an instantiated player: the same clips, targets looked up again below the copy.</summary>
    public ClipLibrary Copy()
    {
        var copy = new ClipLibrary();
        foreach (var (name, clip) in _clips)
        {
            copy._clips[name] = clip;
        }

        return copy;
    }

    /// <summary>Sets every track of the clip to its value at a time of the clip (0..Length).</summary>
    public void Apply(AnimationClip clip, float time, Node root)
    {
        if (!_targets.TryGetValue(clip, out var targets))
        {
            targets = new TrackTarget[clip.Tracks.Count];
            _targets[clip] = targets;
        }

        for (var i = 0; i < targets.Length; i++)
        {
            var track = clip.Tracks[i];
            ref var target = ref targets[i];
            if (!target.Resolved || target.Node is { IsDestroyed: true })
            {
                target = Resolve(clip, track, root);
            }

            if (target.Node is null)
            {
                continue;
            }

            Set(target, track.Property, track.Curve.Evaluate(time));
        }
    }

    private static TrackTarget Resolve(AnimationClip clip, AnimationTrack track, Node root)
    {
        var node = track.Path.Length == 0 ? root : root.Find(track.Path);
        if (node is null || node.IsDestroyed)
        {
            Log.Warning($"animation '{clip.Name}' on {root.Path}: no node '{track.Path}'; its {track.Property} track is skipped");
            return new TrackTarget { Resolved = true };
        }

        Component? component = null;
        switch (track.Property)
        {
            case AnimProperty.Alpha:
            case AnimProperty.ColorA:
                component = FindComponent(node, track.Property);
                if (component is null)
                {
                    Log.Warning($"animation '{clip.Name}' on {root.Path}: node '{node.Path}' has nothing for its {track.Property} track; it is skipped");
                    return new TrackTarget { Resolved = true };
                }

                break;
        }

        return new TrackTarget { Resolved = true, Node = node, Component = component };
    }

    private static Component? FindComponent(Node node, AnimProperty property) =>
        property == AnimProperty.Alpha ? node.GetComponent<AlphaGroup>() : node.GetComponent<Graphic>();

    private static void Set(in TrackTarget target, AnimProperty property, float v)
    {
        var n = target.Node!;
        switch (property)
        {
            case AnimProperty.PositionX:
                n.AnchoredPosition = n.AnchoredPosition with { X = v };
                break;
            case AnimProperty.PositionY:
                n.AnchoredPosition = n.AnchoredPosition with { Y = v };
                break;
            case AnimProperty.ScaleX:
                n.LocalScale = n.LocalScale with { X = v };
                break;
            case AnimProperty.ScaleY:
                n.LocalScale = n.LocalScale with { Y = v };
                break;
            case AnimProperty.Scale:
                n.LocalScale = new System.Numerics.Vector3(v);
                break;
            case AnimProperty.RotationY:
                n.LocalRotationY = v;
                break;
            case AnimProperty.Alpha:
                ((AlphaGroup)target.Component!).Alpha = v;
                break;
            case AnimProperty.ColorA:
            {
                var g = (Graphic)target.Component!;
                g.Color = g.Color with { A = v };
                break;
            }

            case AnimProperty.Active:
                n.SetActive(v >= 0.5f);
                break;
        }
    }

    /// <summary>
    /// Reports the clip's events whose times lie in (from, to] of play time (seconds since the play
    /// began; a fresh play starts below 0, so events at 0 fire on its first step). A looping clip
    /// reports them again every round.
    /// </summary>
    public static void FireEvents(AnimationClip clip, double from, double to, bool loop, IClipEventReceiver receiver)
    {
        // Indexed loops: a foreach over the list interface would allocate an enumerator every frame.
        var events = clip.Events;
        if (events.Count == 0 || to <= from)
        {
            return;
        }

        double length = clip.Length;
        if (!loop || length <= 0d)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time > from && e.Time <= to && e.Time <= length)
                {
                    receiver.OnClipEvent(e);
                }
            }

            return;
        }

        var first = (long)Math.Floor(Math.Max(from, 0d) / length);
        var last = (long)Math.Floor(to / length);

        // A frame spanning many rounds (a hitch) reports the last few, not thousands.
        first = Math.Max(first, last - 8);
        for (var k = first; k <= last; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var t = k * length + e.Time;
                if (t > from && t <= to && e.Time <= length)
                {
                    receiver.OnClipEvent(e);
                }
            }
        }
    }

    private struct TrackTarget
    {
        public bool Resolved;
        public Node? Node;
        public Component? Component;
    }
}

internal interface IClipEventReceiver
{
    void OnClipEvent(AnimationEvent e);
}
