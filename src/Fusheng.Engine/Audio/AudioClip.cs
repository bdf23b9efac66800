namespace Fusheng.Engine;

/// <summary>A sound held as PCM: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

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

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    public ReadOnlySpan<float> Data => _data;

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
