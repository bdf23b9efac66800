namespace Fusheng.Audio;

/// <summary>
/// Plays the game's sounds. Other code reaches it through its hooks: pages start their music
/// with <see cref="PlayMusicAudioEvent"/>, toggles play the click with <see cref="PlayButtonClickSfx"/>.
/// </summary>
public sealed class AudioManager : MonoSingle<AudioManager>
{
    /// <summary>Plays an interface sound of a kind; returns the unit that plays it.</summary>
    public static Func<AudioType, AudioClip, AudioUnit>? PlaySFXAudioEvent { get => S.PlaySFXAudioEvent; set => S.PlaySFXAudioEvent = value; }

    /// <summary>Starts a page's music: (clip, loop, fade-in seconds, fade-out seconds); returns the unit that plays it.</summary>
    public static Func<AudioClip, bool, float, float, AudioUnit>? PlayMusicAudioEvent { get => S.PlayMusicAudioEvent; set => S.PlayMusicAudioEvent = value; }

    /// <summary>Sets the volume (0..1) of a kind.</summary>
    public static Action<AudioType, float>? SetAudioEvent { get => S.SetAudioEvent; set => S.SetAudioEvent = value; }

    /// <summary>The button click (a layout value).</summary>
    public AudioClip? _clickButtonClip;

    /// <summary>Plays the interface click.</summary>
    public void PlayButtonClickSfx()
    {
        if (_clickButtonClip is not null)
        {
            PlaySFXAudioEvent?.Invoke(AudioType.UISFX, _clickButtonClip);
        }
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Func<AudioType, AudioClip, AudioUnit>? PlaySFXAudioEvent;
        public Func<AudioClip, bool, float, float, AudioUnit>? PlayMusicAudioEvent;
        public Action<AudioType, float>? SetAudioEvent;
    }
}
