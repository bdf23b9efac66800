namespace Fusheng.Engine;

/// <summary>
/// Plays nothing and needs no hardware: for tests, CI and machines without a sound card. It keeps
/// count of what it was given, so a test can tell whether anything audible was mixed.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    // Kept and refilled: the engine submits every frame, and a frame's length varies by a sample.
    private float[] _last = [];
    private int _lastLength;

    public bool IsOpen { get; private set; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Frames submitted since open.</summary>
    public long FramesSubmitted { get; private set; }

    /// <summary>The loudest absolute sample of the last buffer.</summary>
    public float LastPeak { get; private set; }

    /// <summary>The loudest absolute sample since open.</summary>
    public float Peak { get; private set; }

    /// <summary>A copy of the last buffer.</summary>
    public ReadOnlySpan<float> LastBuffer => _last.AsSpan(0, _lastLength);

    public void Open(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        FramesSubmitted = 0;
        Peak = LastPeak = 0f;
        IsOpen = true;
    }

    public void Submit(ReadOnlySpan<float> samples)
    {
        if (!IsOpen) throw new InvalidOperationException("The audio device is not open.");
        if (_last.Length < samples.Length) _last = new float[samples.Length];
        samples.CopyTo(_last);
        _lastLength = samples.Length;
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        LastPeak = peak;
        Peak = Math.Max(Peak, peak);
        FramesSubmitted += samples.Length / Channels;
    }

    public void Close() => IsOpen = false;
}
