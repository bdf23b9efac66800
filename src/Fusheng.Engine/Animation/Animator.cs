namespace Fusheng.Engine;

/// <summary>
/// Plays named clips on the node it sits on, one clip per layer; higher layers are applied after
/// lower ones. Steps in its per-frame step by the frame time. What the game asks of it is the
/// state of a layer (<see cref="GetCurrentStateInfo"/>), which its end-of-animation wait reads.
/// </summary>
public sealed class Animator : Component
{
    private ClipLibrary _library = new();
    private List<LayerState?> _layers = [];

    /// <summary>Adds a clip under its name (replacing a clip of that name).</summary>
    public Animator AddClip(AnimationClip clip)
    {
        _library.Add(clip);
        return this;
    }

    /// <summary>
    /// Starts the named clip on a layer from a normalised time (0: its start), replacing what the
    /// layer played; its first pose is set at once. An unknown name is an error.
    /// </summary>
    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time is a finite number, 0 or more.");
        }

        var clip = _library.Get(name, this);
        while (_layers.Count <= layer)
        {
            _layers.Add(null);
        }

        var state = _layers[layer] ??= new LayerState(this);
        state.Clip = clip;
        state.Time = normalizedTime * clip.Length;
        state.Fresh = true;
        if (HasNode)
        {
            _library.Apply(clip, state.SampleTime, Node);
        }
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        var state = layer < _layers.Count ? _layers[layer] : null;
        if (state?.Clip is not { } clip)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 1f, false, false);
        }

        var normalized = clip.Length > 0f ? (float)(state.Time / clip.Length) : 1f;
        return new AnimatorStateInfo(clip.Name, clip.Length, normalized, clip.Loop, true);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One step of every layer by this many seconds of clip time.</summary>
    internal void Advance(float seconds)
    {
        for (var i = 0; i < _layers.Count; i++)
        {
            var state = _layers[i];
            if (state?.Clip is not { } clip)
            {
                continue;
            }

            var from = state.Fresh ? state.Time - 1e-9 : state.Time;
            state.Fresh = false;
            state.Time += seconds;
            _library.Apply(clip, state.SampleTime, Node);
            ClipLibrary.FireEvents(clip, from, state.Time, clip.Loop, state);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        // The copy plays the same clips from the same times, on its own nodes.
        _library = _library.Copy();
        var layers = new List<LayerState?>(_layers.Count);
        foreach (var s in _layers)
        {
            layers.Add(s is null ? null : new LayerState(this) { Clip = s.Clip, Time = s.Time, Fresh = s.Fresh });
        }

        _layers = layers;
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animator layers are numbered 0 to 31.");
        }
    }

    private void Report(AnimationEvent e)
    {
        try
        {
            e.Callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"animation event '{e.Name}' of {this}");
        }
    }

    private sealed class LayerState(Animator owner) : IClipEventReceiver
    {
        public AnimationClip? Clip;

        // Seconds played since the clip started; keeps counting after a clip that does not loop ends.
        public double Time;

        // Just started: events at the start time fire on the first step.
        public bool Fresh;

        public float SampleTime
        {
            get
            {
                var length = Clip!.Length;
                if (length <= 0f)
                {
                    return 0f;
                }

                return Clip.Loop ? (float)(Time % length) : (float)Math.Min(Time, length);
            }
        }

        public void OnClipEvent(AnimationEvent e) => owner.Report(e);
    }
}
