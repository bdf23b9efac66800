namespace Fusheng.Engine;

/// <summary>A sound as PCM: interleaved float samples in -1..1.</summary>
/// <remarks>
/// A clip may be made before its samples exist (<see cref="FromTask"/>: long music made on a
/// worker thread at start-up). Until they arrive it is empty and not ready; a source playing it
/// plays silence from the start and begins once it is ready.
/// A long loop need not be held at all: <see cref="Streamed"/> makes its samples a block at a
/// time as it plays, keeping only a few blocks (<see cref="ClipStream"/>).
/// </remarks>
public sealed class AudioClip
{
    private volatile float[] _data;
    private volatile bool _ready = true;
    private ClipStream? _stream;

    /// <param name="samples">Interleaved samples; their count must be a whole number of frames.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        _data = samples;
        Channels = channels;
        Frequency = frequency;
    }


    private AudioClip(string name, int channels, int frequency)
    {
        Name = name;
        _data = [];
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>
    /// A clip whose samples <paramref name="samples"/> makes (on any thread). A task that fails
    /// leaves the clip empty for good, with the error in the log.
    /// </summary>
    public static AudioClip FromTask(string name, Task<float[]> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        var clip = new AudioClip(name, channels, frequency) { _ready = false };
        samples.ContinueWith(static (t, state) =>
        {
            var c = (AudioClip)state!;
            if (t.IsCompletedSuccessfully && t.Result is { } data && data.Length % c.Channels == 0)
            {
                c._data = data;
                c._ready = true;
            }
            else
            {
                Log.Error($"sound {c.Name} could not be made: {t.Exception?.GetBaseException().Message ?? "its samples are not whole frames"}");
            }
        }, clip, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return clip;
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="render"/> writes a
    /// block at a time, as a source reaches them (the next block is made ahead on a worker thread).
    /// The render gets the first frame of the block and the span to fill (interleaved, whole
    /// frames; it may run past the clip's end by one frame, which is frame 0 again for a loop).
    /// The clip is ready once <paramref name="ready"/> completes (a render that needs to look at
    /// the whole sound first, such as for its loudness, does that there); a failed task leaves it
    /// silent for good, with the error in the log.
    /// </summary>
    public static AudioClip Streamed(string name, int frames, int channels, int frequency, ClipRender render, Task ready, int blockFrames = ClipStream.DefaultBlockFrames)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentNullException.ThrowIfNull(ready);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A streamed clip has at least one frame.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        var clip = new AudioClip(name, channels, frequency) { _ready = false };
        clip._stream = new ClipStream(name, frames, channels, Math.Clamp(blockFrames, 1, frames), render);
        ready.ContinueWith(static (t, state) =>
        {
            var c = (AudioClip)state!;
            if (t.IsCompletedSuccessfully) c._ready = true;
            else Log.Error($"sound {c.Name} could not be made: {t.Exception?.GetBaseException().Message}");
        }, clip, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return clip;
    }

    public string Name { get; }

    /// <summary>The samples are made as the clip plays (<see cref="Streamed"/>); <see cref="Data"/> holds none of them.</summary>
    public bool IsStreamed => _stream is not null;

    /// <summary>The samples are there (always, except for a clip made from a task that has not finished).</summary>
    public bool IsReady => _ready;

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int Samples => _stream?.Frames ?? _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Every sample of a held clip; a streamed clip holds none (see <see cref="Window"/>).</summary>
    public ReadOnlySpan<float> Data => _stream is null ? _data : throw new InvalidOperationException($"sound {Name} is made as it plays and holds no samples");

    /// <summary>
    /// Samples from the start of the block holding <paramref name="frame"/>, at least up to the
    /// frame after it (frame 0 after the last): the whole clip when it is held, else one block.
    /// <paramref name="first"/> is the frame the span starts at. The span stays good until the
    /// next call for a frame of another block.
    /// </summary>
    public ReadOnlySpan<float> Window(int frame, out int first)
    {
        if (_stream is null)
        {
            first = 0;
            return _data;
        }

        return _stream.Block(frame, out first);
    }

    /// <summary>
    /// A sine tone for procedural interface sounds. A short ramp at both ends keeps it from clicking.
    /// </summary>
    public static AudioClip CreateTone(string name, float frequencyHz, float seconds, float amplitude = 0.5f, int sampleRate = 44100, float rampSeconds = 0.005f)
    {
        if (seconds <= 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tone lasts a positive time.");
        var frames = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var ramp = Math.Max(1, (int)(rampSeconds * sampleRate));
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)ramp);
            data[i] = amplitude * envelope * MathF.Sin(2f * MathF.PI * frequencyHz * i / sampleRate);
        }
        return new AudioClip(name, data, 1, sampleRate);
    }
}
