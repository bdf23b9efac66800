using Fusheng.Desktop.Hosting;
using Fusheng.Engine;

namespace Fusheng.Desktop.Audio;

/// <summary>
/// The sound output, opened off the start's path: the engine mixes into it from the first frame,
/// and the hardware (OpenAL: some 30 ms even when it finds none, more with a sound server to
/// reach) is opened on a worker of its own once asked (<see cref="BeginOpening"/>, after the
/// window's first frame). What is mixed before it is open is dropped; a machine without sound
/// hardware plays on silently, as it did when the engine was made on it.
/// </summary>
public sealed class LateAudioDevice(Func<IAudioDevice> open) : IAudioDevice
{
    private readonly Lock _gate = new();
    private int _sampleRate;
    private int _channels;
    private IAudioDevice? _output;
    private Task? _opening;
    private bool _closed;

    /// <summary>The hardware's device once it is open; null before, and for good when there is none.</summary>
    public IAudioDevice? Output => Volatile.Read(ref _output);

    /// <summary>The opening, once begun (for whoever must know it has ended).</summary>
    public Task? Opening
    {
        get
        {
            lock (_gate) return _opening;
        }
    }

    public void Open(int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo output");
        }

        (_sampleRate, _channels) = (sampleRate, channels);
    }

    /// <summary>Starts opening the hardware on a worker; once, after <see cref="Open"/> and before <see cref="Close"/>.</summary>
    public void BeginOpening()
    {
        lock (_gate)
        {
            if (_opening is not null || _closed || _sampleRate == 0) return;
            _opening = StartUpWork.Start(OpenOutput);
        }
    }

    private void OpenOutput()
    {
        IAudioDevice output;
        try
        {
            output = open();
            output.Open(_sampleRate, _channels);
        }
        catch (Exception e) when (AudioOutput.IsMissingHardware(e))
        {
            Log.Warning("no sound output available, playing silently: " + AudioOutput.Describe(e));
            return;
        }

        lock (_gate)
        {
            if (!_closed)
            {
                Volatile.Write(ref _output, output);
                Log.Debug("sound output: OpenAL");
                return;
            }
        }

        output.Close(); // closed while it was opening
    }

    public void Submit(ReadOnlySpan<float> samples) => Output?.Submit(samples);

    public void Close()
    {
        Task? opening;
        lock (_gate)
        {
            _closed = true;
            opening = _opening;
        }

        try
        {
            opening?.Wait();
        }
        catch (AggregateException e)
        {
            Log.Warning("opening the sound output failed: " + e.InnerException?.Message);
        }

        Interlocked.Exchange(ref _output, null)?.Close();
    }
}
