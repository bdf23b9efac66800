namespace Fusheng.Engine;

/// <summary>
/// Plays one clip on its node, into a mixer group. The running <see cref="AudioEngine"/> mixes it
/// each frame and moves its play position on with the frame time.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts from the current position, which is 0 after <see cref="Stop"/>, after
/// a clip change and after a non-looping clip ran out; after <see cref="Pause"/> or a
/// <see cref="Time"/> change it is where it was put. Disabling the component or its node stops it.
/// Distance, reverb and effect settings are kept for configuration only: the game's sounds are flat.
/// </remarks>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private double _position; // in clip frames
    private bool _playing;
    private bool _paused;
    private AudioEngine? _engine;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private int _priority = 128;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The source's own level, 0 to 1 (fades work on it).</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Playback rate, -3 to 3; negative plays backwards.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float PanStereo { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    /// <summary>0 (most important) to 256.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public AudioMixerGroup? OutputGroup { get; set; }

    public float SpatialBlend { get; set; }
    public float ReverbZoneMix { get; set; } = 1f;
    public float DopplerLevel { get; set; } = 1f;
    public float Spread { get; set; }
    public AudioRolloffMode RolloffMode { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    public bool IgnoreListenerVolume { get; set; }
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Play position in seconds; setting it is clamped to the clip.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.Frequency);
        set => _position = _clip == null ? 0d : Math.Clamp(value * (double)_clip.Frequency, 0d, _clip.Samples);
    }

    /// <summary>Play position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set => _position = _clip == null ? 0d : Math.Clamp(value, 0, _clip.Samples);
    }

    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"cannot play a disabled audio source ({this})");
            return;
        }
        if (!_playing && _position >= _clip.Samples) _position = 0d;
        _paused = false;
        if (_playing) return;
        _playing = true;
        _engine = AudioEngine.Current;
        _engine?.Add(this);
    }

    public void Stop()
    {
        _paused = false;
        _position = 0d;
        if (!_playing) return;
        _playing = false;
        _engine?.Remove(this);
        _engine = null;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause()
    {
        if (_playing) _paused = false;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void OnCloned(CloneMap map)
    {
        // A copy starts silent at the beginning, whatever its template was doing.
        _playing = false;
        _paused = false;
        _engine = null;
        _position = 0d;
    }

    /// <summary>
    /// Adds this source's next frames into <paramref name="output"/> and moves the position on.
    /// False once a non-looping clip has run out (the source has then stopped).
    /// </summary>
    internal bool MixInto(Span<float> output, int channels, int sampleRate, float listenerVolume, bool listenerPaused)
    {
        if (_clip == null || !_playing) return false;
        if (_paused || (listenerPaused && !IgnoreListenerPause)) return true;
        // A clip still being made plays as silence from its start.
        if (!_clip.IsReady) return true;

        var clip = _clip;
        var frames = clip.Samples;
        var streamed = clip.IsStreamed;
        // The samples at hand: the whole clip when it is held, else the block being played.
        var data = ReadOnlySpan<float>.Empty;
        int first = 0, last = -1;
        var step = (double)clip.Frequency / sampleRate * _pitch;
        var gain = Mute ? 0f : _volume * (OutputGroup?.EffectiveGain ?? 1f) * (IgnoreListenerVolume ? 1f : listenerVolume);
        var left = _pan > 0f ? 1f - _pan : 1f;
        var right = _pan < 0f ? 1f + _pan : 1f;
        var outFrames = output.Length / channels;

        for (var f = 0; f < outFrames; f++)
        {
            if (_position >= frames || _position < 0d)
            {
                if (!Loop || frames == 0) { Finish(); return false; }
                _position = ((_position % frames) + frames) % frames;
            }

            if (gain > 0f)
            {
                var i0 = (int)_position;
                if (i0 < first || i0 > last)
                {
                    data = clip.Window(i0, out first);
                    last = first + data.Length / clip.Channels - (streamed ? 2 : 1);
                }

                // A block holds the frame after its last (frame 0 after a loop's end); a held clip wraps by index.
                var j0 = i0 - first;
                var j1 = i0 + 1 < frames ? j0 + 1 : !Loop ? j0 : streamed ? j0 + 1 : 0;
                var t = (float)(_position - i0);
                for (var c = 0; c < channels; c++)
                {
                    float s;
                    if (channels == 1 && clip.Channels > 1)
                    {
                        s = 0f;
                        for (var k = 0; k < clip.Channels; k++) s += Sample(data, clip.Channels, j0, j1, k, t);
                        s /= clip.Channels;
                    }
                    else
                    {
                        s = Sample(data, clip.Channels, j0, j1, c % clip.Channels, t);
                    }
                    var panGain = channels == 2 ? (c == 0 ? left : right) : 1f;
                    output[f * channels + c] += s * gain * panGain;
                }
            }
            _position += step;
        }
        return true;
    }

    /// <summary>Moves the position on without output (time the device did not get).</summary>
    internal bool Skip(int outputFrames, int sampleRate)
    {
        if (_clip == null || !_playing) return false;
        if (_paused || !_clip.IsReady) return true;
        var frames = _clip.Samples;
        _position += (double)_clip.Frequency / sampleRate * _pitch * outputFrames;
        if (_position >= 0d && _position < frames) return true;
        if (!Loop || frames == 0) { Finish(); return false; }
        _position = ((_position % frames) + frames) % frames;
        return true;
    }

    private void Finish()
    {
        _playing = false;
        _paused = false;
        _position = 0d;
        _engine = null;
    }

    private static float Sample(ReadOnlySpan<float> data, int clipChannels, int i0, int i1, int channel, float t)
    {
        var a = data[i0 * clipChannels + channel];
        var b = data[i1 * clipChannels + channel];
        return a + (b - a) * t;
    }
}
