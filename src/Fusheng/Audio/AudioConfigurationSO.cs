namespace Fusheng.Audio;

/// <summary>How urgently a source keeps its voice when too many play at once; lower is more important.</summary>
public enum PriorityLevel
{
    Highest = 0,
    High = 64,
    Standard = 128,
    Low = 194,
    VeryLow = 256,
}

/// <summary>
/// The settings a kind of sound plays with: the mixer group it feeds, its level, pitch and pan,
/// and the distance and effect settings (kept for completeness: the game's sounds are flat).
/// </summary>
public sealed class AudioConfigurationSO
{
    /// <summary>The mixer group the source feeds (its kind's level in the mixer).</summary>
    public AudioMixerGroup? OutputAudioMixerGroup;

    public PriorityLevel _priorityLevel = PriorityLevel.Standard;

    public bool Mute;

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>-3 to 3.</summary>
    public float Pitch = 1f;

    /// <summary>-1 (left) to 1 (right).</summary>
    public float PanStereo;

    public float ReverbZoneMix = 1f;

    /// <summary>0 (flat) to 1 (placed in space).</summary>
    public float SpatialBlend;

    public AudioRolloffMode RolloffMode;

    public float MinDistance = 1f;

    public float MaxDistance = 500f;

    /// <summary>Degrees.</summary>
    public int Spread;

    public float DopplerLevel = 1f;

    public bool BypassEffects;

    public bool BypassListenerEffects;

    public bool BypassReverbZones;

    public bool IgnoreListenerVolume;

    public bool IgnoreListenerPause;

    public int Priority
    {
        get => (int)_priorityLevel;
        set => _priorityLevel = (PriorityLevel)value;
    }

    /// <summary>Copies every setting onto <paramref name="source"/>; none does nothing.</summary>
    public void ApplyTo(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.OutputGroup = OutputAudioMixerGroup;
        source.Mute = Mute;
        source.BypassEffects = BypassEffects;
        source.BypassListenerEffects = BypassListenerEffects;
        source.BypassReverbZones = BypassReverbZones;
        source.Priority = Priority;
        source.Volume = Volume;
        source.Pitch = Pitch;
        source.PanStereo = PanStereo;
        source.SpatialBlend = SpatialBlend;
        source.ReverbZoneMix = ReverbZoneMix;
        source.DopplerLevel = DopplerLevel;
        source.Spread = Spread;
        source.RolloffMode = RolloffMode;
        source.MinDistance = MinDistance;
        source.MaxDistance = MaxDistance;
        source.IgnoreListenerVolume = IgnoreListenerVolume;
        source.IgnoreListenerPause = IgnoreListenerPause;
    }
}

/// <summary>The configuration of one kind of sound, as listed on the audio manager.</summary>
public sealed class AudioConfig
{
    public AudioType AudioType;

    public AudioConfigurationSO? Configuration;
}
