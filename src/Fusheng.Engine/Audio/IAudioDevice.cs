namespace Fusheng.Engine;

/// <summary>
/// Where mixed sound goes: the host's sound output, or <see cref="SilentAudioDevice"/> when there
/// is no sound hardware. The engine opens it once, submits one buffer of interleaved float
/// samples per frame (as much sound as the frame lasted), and closes it at the end.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Prepares output in this format; throws when the format cannot be played.</summary>
    void Open(int sampleRate, int channels);

    /// <summary>Queues interleaved samples in -1..1. Must not keep the span.</summary>
    void Submit(ReadOnlySpan<float> samples);

    void Close();
}
