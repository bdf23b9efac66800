namespace Fusheng.Audio;

/// <summary>
/// Plays the game's sounds, each on a unit from its pool configured for its kind, and drives the
/// mixer's "Music" and "UISFX" levels from the saved volumes. Other code reaches it through its
/// hooks (pages start their music with <see cref="PlayMusicAudioEvent"/>, the settings page sets
/// volumes with <see cref="SetAudioEvent"/>) or, from the screens, with one call:
/// <see cref="Play(UISound)"/> for an interface sound and <see cref="SwitchMusic"/> for the music.
/// </summary>
/// <remarks>
/// Every layout value has a default, so <c>AddComponent&lt;AudioManager&gt;()</c> alone gives a
/// working manager: a mixer with the two levels, a pool of bare units, −80 dB to 0 dB, the
/// synthesized click, and one configuration per kind feeding its level.
/// </remarks>
public sealed class AudioManager : MonoSingle<AudioManager>
{
    /// <summary>Plays an interface sound of a kind; returns the unit that plays it.</summary>
    public static Func<AudioType, AudioClip, AudioUnit>? PlaySFXAudioEvent { get => S.PlaySFXAudioEvent; set => S.PlaySFXAudioEvent = value; }

    /// <summary>Starts a page's music: (clip, loop, fade-in seconds, fade-out seconds); returns the unit that plays it.</summary>
    public static Func<AudioClip, bool, float, float, AudioUnit>? PlayMusicAudioEvent { get => S.PlayMusicAudioEvent; set => S.PlayMusicAudioEvent = value; }

    /// <summary>Sets the volume (0..1) of a kind.</summary>
    public static Action<AudioType, float>? SetAudioEvent { get => S.SetAudioEvent; set => S.SetAudioEvent = value; }

    /// <summary>The mixer with the exposed levels "Music" and "UISFX", in decibels (a layout value).</summary>
    public AudioMixer? _audioMixer;

    /// <summary>The pool of units (a layout value; a child node with one is made when none is given).</summary>
    public AudioUnitPool? _pool;

    /// <summary>Mixer level at volume 1, −80 to 20 dB.</summary>
    public float _maxLoudness;

    /// <summary>Mixer level at volume 0, −80 to 20 dB.</summary>
    public float _minLoudness = AudioMixer.MinDecibels;

    /// <summary>The button click (a layout value; the synthesized click when none is given).</summary>
    public AudioClip? _clickButtonClip;

    /// <summary>The configuration of each kind (a layout value; one per kind feeding its level when empty).</summary>
    public List<AudioConfig> _configs = [];

    /// <summary>Seconds over which <see cref="SwitchMusic"/> fades one theme out and the next in.</summary>
    public float _musicFade = 1.5f;

    /// <summary>The theme to start with the scene, if any (a layout value).</summary>
    public MusicTheme? _startTheme;

    private readonly Dictionary<AudioType, AudioConfigurationSO> _configurations = [];
    private AudioUnit? _music;
    private MusicTheme? _theme;

    /// <summary>The theme <see cref="SwitchMusic"/> last started; none before the first or after <see cref="StopMusic"/>.</summary>
    public MusicTheme? CurrentTheme => _theme;

    public AudioMixer Mixer => _audioMixer ??= CreateMixer();

    public AudioUnitPool Pool => _pool ??= CreatePool();

    /// <summary>A mixer with the levels the manager drives: "Music" and "UISFX" under the master.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        foreach (var kind in new[] { AudioType.Music, AudioType.UISFX })
        {
            mixer.ExposeVolume(kind.ToString(), mixer.AddGroup(kind.ToString()));
        }

        return mixer;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(InstanceOrNull, this))
        {
            return; // refused as a second manager: its node is gone
        }

        PlayMusicAudioEvent += PlayMusicAudio;
        PlaySFXAudioEvent += PlaySFXAudio;
        SetAudioEvent += SetAudio;
        _subscribed = true;
        _clickButtonClip ??= SoundBank.Get(UISound.Click);
        BuildConfigurations();
        ReadPlayerSoundSetting();
    }

    private bool _subscribed;

    protected override void OnDestroy()
    {
        if (!_subscribed) return; // a refused second manager subscribed nothing
        _subscribed = false;
        PlayMusicAudioEvent -= PlayMusicAudio;
        PlaySFXAudioEvent -= PlaySFXAudio;
        SetAudioEvent -= SetAudio;
    }

    protected override void Start()
    {
        if (_startTheme is { } theme)
        {
            StartTheme(theme);
        }
    }

    // ---- volumes ---------------------------------------------------------------------------------

    /// <summary>The saved volume of a kind (0 to 1), or the default when none is saved.</summary>
    public static float GetSoundSet(AudioType audioType)
    {
        var value = Preferences.Default.GetFloat(audioType.ToString(), ApplicationConst.DefaultSoundVolume);
        // A hand-edited file may hold anything; a volume is always within 0 to 1.
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : ApplicationConst.DefaultSoundVolume;
    }

    /// <summary>The mixer level in decibels of a volume (0 to 1, clamped).</summary>
    public float GetSoundValue(float value) =>
        _minLoudness + (_maxLoudness - _minLoudness) * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);

    /// <summary>Sets both levels from the saved volumes.</summary>
    public void ReadPlayerSoundSetting()
    {
        foreach (var kind in new[] { AudioType.Music, AudioType.UISFX })
        {
            Mixer.SetFloat(kind.ToString(), GetSoundValue(GetSoundSet(kind)));
        }
    }

    /// <summary>Sets a kind's level and saves its volume (clamped to 0 to 1) at once.</summary>
    public void SetAudio(AudioType audioType, float value)
    {
        var volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        Mixer.SetFloat(audioType.ToString(), GetSoundValue(volume));
        var prefs = Preferences.Default;
        prefs.SetFloat(audioType.ToString(), volume);
        // The level is set for this run whatever happens; only keeping it may fail.
        PreferenceSaves.TrySave(prefs, $"the {audioType} volume");
    }

    // ---- playing ---------------------------------------------------------------------------------

    /// <summary>Plays music on a unit of its own, fading in from silence; the page keeps the unit and its own fade-out time.</summary>
    public AudioUnit PlayMusicAudio(AudioClip audioClip, bool isLoop, float fadeInTime, float fadeOutTime)
    {
        var unit = Pool.GetChild();
        Configuration(AudioType.Music).ApplyTo(unit.Source);
        unit.MusicFadeIn(audioClip, isLoop, fadeInTime, 0f);
        return unit;
    }

    /// <summary>Plays a sound once on a unit of its own, configured for its kind; the unit goes back when it ends.</summary>
    public AudioUnit PlaySFXAudio(AudioType audioType, AudioClip audioClip)
    {
        var unit = Pool.GetChild();
        Configuration(audioType).ApplyTo(unit.Source);
        unit.PlayAudioClip(audioClip, false);
        return unit;
    }

    /// <summary>The click of buttons and toggles.</summary>
    public void PlayButtonClickSfx()
    {
        if (_clickButtonClip is not null)
        {
            PlaySFXAudioEvent?.Invoke(AudioType.UISFX, _clickButtonClip);
        }
    }

    /// <summary>Plays an interface sound; without an audio manager (headless runs) it does nothing.</summary>
    public static void Play(UISound sound)
    {
        if (InstanceOrNull is { } manager)
        {
            manager.PlaySFXAudio(AudioType.UISFX, SoundBank.Get(sound));
        }
    }

    /// <summary>
    /// Makes <paramref name="theme"/> the music: the current theme fades out as the new one fades
    /// in. Asking for the theme already playing changes nothing. Without an audio manager it does nothing.
    /// </summary>
    public static void SwitchMusic(MusicTheme theme) => InstanceOrNull?.StartTheme(theme);

    /// <summary>Fades the music out; without an audio manager it does nothing.</summary>
    public static void StopMusic() => InstanceOrNull?.EndTheme();

    private void StartTheme(MusicTheme theme)
    {
        if (_theme == theme && _music is not null)
        {
            return;
        }

        EndTheme();
        _theme = theme;
        _music = PlayMusicAudio(SoundBank.Get(theme), true, _musicFade, _musicFade);
        _music.Node.Name = "Music-" + theme;
    }

    private void EndTheme()
    {
        _music?.FadeOut(_musicFade, backPoolAfter: true);
        _music = null;
        _theme = null;
    }

    // ---- configuration ---------------------------------------------------------------------------

    private AudioConfigurationSO Configuration(AudioType audioType) =>
        _configurations.TryGetValue(audioType, out var configuration)
            ? configuration
            : throw new KeyNotFoundException($"{nameof(AudioManager)} has no configuration for {audioType} sounds.");

    private void BuildConfigurations()
    {
        _configurations.Clear();
        if (_configs.Count == 0)
        {
            _configs.Add(DefaultConfig(AudioType.Music, PriorityLevel.Standard));
            _configs.Add(DefaultConfig(AudioType.UISFX, PriorityLevel.High));
        }

        foreach (var config in _configs)
        {
            if (config.Configuration is null)
            {
                Log.Error($"{nameof(AudioManager)}: the {config.AudioType} entry has no configuration; ignored");
            }
            else if (!_configurations.TryAdd(config.AudioType, config.Configuration))
            {
                Log.Error($"{nameof(AudioManager)}: {config.AudioType} is configured twice; the first is kept");
            }
        }
    }

    private AudioConfig DefaultConfig(AudioType kind, PriorityLevel priority) => new()
    {
        AudioType = kind,
        Configuration = new AudioConfigurationSO { OutputAudioMixerGroup = Mixer.FindGroup(kind.ToString()), _priorityLevel = priority },
    };

    private AudioUnitPool CreatePool()
    {
        var node = new Node("AudioUnitPool");
        node.SetParent(Node);
        return node.AddComponent<AudioUnitPool>();
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Func<AudioType, AudioClip, AudioUnit>? PlaySFXAudioEvent;
        public Func<AudioClip, bool, float, float, AudioUnit>? PlayMusicAudioEvent;
        public Action<AudioType, float>? SetAudioEvent;
    }
}
