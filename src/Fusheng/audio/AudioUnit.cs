namespace Fusheng.Audio;

/// <summary>
/// One sound being played: an audio source on its own node. Pages hold the unit of their music
/// and fade it out when they go under another page or away, and back in when they return.
/// </summary>
public sealed class AudioUnit : Component
{
    private AudioSource? _audioSource;

    /// <summary>Where the unit goes when its sound is over; none leaves it where it is.</summary>
    public Action<AudioUnit>? ReturnToPool;

    public AudioSource Source => _audioSource ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();

    protected override void Awake()
    {
        _audioSource ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    }

    /// <summary>Fades the unit's own level up to 1.</summary>
    public void FadeIn(float duration)
    {
        Source.DoKill();
        Source.DoFade(1f, duration);
    }

    /// <summary>Fades the unit's own level to 0; with <paramref name="backPoolAfter"/> it then goes back to its pool.</summary>
    public void FadeOut(float duration, bool backPoolAfter)
    {
        Source.DoKill();
        var fade = Source.DoFade(0f, duration);
        if (backPoolAfter)
        {
            fade.OnComplete(OnFadeOutComplete);
        }
    }

    private void OnFadeOutComplete()
    {
        Source.Stop();
        ReturnToPool?.Invoke(this);
    }
}
