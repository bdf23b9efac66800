namespace Fusheng.Engine;

/// <summary>
/// Mixes the playing sources into the output device, once per frame as a loop system: each frame
/// gets exactly as many samples as it lasted, so sound and game time never drift apart.
/// </summary>
public sealed class AudioEngine : ILoopSystem, IDisposable
{
    public const int DefaultSampleRate = 48000;

    // A host hiccup of seconds is not worth a burst of sound: the excess is skipped, not played.
    private const float MaxMixSeconds = 0.25f;

    private readonly List<AudioSource> _playing = [];
    private readonly GameLoop? _loop;
    private readonly EngineContext _context;
    private float[] _buffer = [];
    private double _carry;
    private float _volume = 1f;
    private bool _disposed;

    /// <summary>Opens <paramref name="device"/> and joins <paramref name="loop"/> (the current loop by default).</summary>
    public AudioEngine(IAudioDevice device, GameLoop? loop = null, int sampleRate = DefaultSampleRate, int channels = 2)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo output.");
        Device = device;
        SampleRate = sampleRate;
        Channels = channels;
        device.Open(sampleRate, channels);
        _loop = loop ?? GameLoop.Current;
        _loop?.AddSystem(this);
        _context = EngineContext.Current;
        _context.Audio = this;
    }

    /// <summary>The engine new sources play on (the most recently created one).</summary>
    public static AudioEngine? Current => EngineContext.Current.Audio;

    public IAudioDevice Device { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>The listener's level, 0 to 1, over every source that does not ignore it.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Holds every source that does not ignore the listener's pause.</summary>
    public bool Paused { get; set; }

    public int PlayingCount => _playing.Count;

    internal void Add(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void Remove(AudioSource source) => _playing.Remove(source);

    public void Step(float deltaSeconds)
    {
        if (_disposed || deltaSeconds <= 0f) return;
        _carry += deltaSeconds * (double)SampleRate;
        // The small slack keeps a float frame time such as 0.02 f from losing a sample each frame.
        var frames = (int)Math.Floor(_carry + 1e-3);
        _carry -= frames;
        if (frames == 0) return;

        var mixed = Math.Min(frames, (int)(MaxMixSeconds * SampleRate));
        var length = mixed * Channels;
        if (_buffer.Length < length) _buffer = new float[length];
        var span = _buffer.AsSpan(0, length);
        span.Clear();

        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            var alive = source.MixInto(span, Channels, SampleRate, _volume, Paused);
            if (alive && frames > mixed && !(Paused && !source.IgnoreListenerPause)) alive = source.Skip(frames - mixed, SampleRate);
            if (!alive) _playing.RemoveAt(i);
        }

        for (var i = 0; i < span.Length; i++) span[i] = Math.Clamp(span[i], -1f, 1f);
        Device.Submit(span);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop?.RemoveSystem(this);
        foreach (var source in _playing.ToArray()) source.Stop();
        _playing.Clear();
        Device.Close();
        if (ReferenceEquals(_context.Audio, this)) _context.Audio = null;
    }
}
