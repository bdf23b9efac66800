using Fusheng.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Fusheng.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through MonoGame's streaming sound instance. The engine hands over one
/// buffer per frame; they are queued as 16-bit PCM behind a short lead of silence that absorbs the
/// jitter between frames.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    // About three frames of sound queued ahead; beyond a quarter second the queue is only lag.
    private const float LeadSeconds = 0.05f;
    private const int MaxPendingBuffers = 16;

    private DynamicSoundEffectInstance? _instance;
    private byte[] _pcm = [];
    private int _channels;
    private bool _failed;

    public void Open(int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo output");
        }

        _channels = channels;
        _instance = new DynamicSoundEffectInstance(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        var lead = new byte[(int)(sampleRate * LeadSeconds) * channels * 2];
        _instance.SubmitBuffer(lead);
        _instance.Play();
    }

    public void Submit(ReadOnlySpan<float> samples)
    {
        var instance = _instance;
        if (instance is null || _failed || samples.IsEmpty)
        {
            return;
        }

        // A queue that keeps growing means the device plays slower than we mix: drop rather than lag.
        if (instance.PendingBufferCount >= MaxPendingBuffers)
        {
            return;
        }

        var frames = samples.Length / _channels;
        var bytes = frames * _channels * 2;
        if (_pcm.Length < bytes)
        {
            _pcm = new byte[bytes];
        }

        for (var i = 0; i < frames * _channels; i++)
        {
            var s = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            _pcm[2 * i] = (byte)s;
            _pcm[2 * i + 1] = (byte)(s >> 8);
        }

        try
        {
            instance.SubmitBuffer(_pcm, 0, bytes);
            if (instance.State != SoundState.Playing)
            {
                instance.Play();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NoAudioHardwareException or ObjectDisposedException)
        {
            // The device went away mid-game (unplugged, driver reset): the game plays on silently.
            _failed = true;
            Log.Warning("sound output stopped: " + e.Message);
        }
    }

    public void Close()
    {
        var instance = _instance;
        _instance = null;
        if (instance is null)
        {
            return;
        }

        try
        {
            instance.Stop();
            instance.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or NoAudioHardwareException or ObjectDisposedException)
        {
            Log.Warning("closing the sound output: " + e.Message);
        }
    }
}
