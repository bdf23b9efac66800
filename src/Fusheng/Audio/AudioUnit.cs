using System.Collections;

namespace Fusheng.Audio;

/// <summary>
/// One sound being played: an audio source on its own node. An interface sound goes back to its
/// pool once its clip has played; pages hold the unit of their music, fade it out when they go
/// under another page or away, and back in when they return.
/// </summary>
public sealed class AudioUnit : Component
{
    private AudioSource? _audioSource;

    /// <summary>The pool the unit returns to.</summary>
    public AudioUnitPool? _audioPool;

    // Counts the plays: a wait or a fade begun for an earlier play must not send back the unit
    // after it has been taken again for another sound.
    private int _play;

    /// <summary>Where the unit goes when its sound is over; none leaves it where it is. <see cref="Register"/> sets it to the pool.</summary>
    public Action<AudioUnit>? ReturnToPool;

    public AudioSource Source => _audioSource ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();

    protected override void Awake()
    {
        _audioSource ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    }

    /// <summary>Makes <paramref name="pool"/> the pool this unit goes back to.</summary>
    public void Register(AudioUnitPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _audioPool = pool;
        ReturnToPool = pool.BackPool;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from its start on this unit, placed where its node sits. A
    /// sound that does not loop sends the unit back to its pool once the clip's length has passed.
    /// </summary>
    public void PlayAudioClip(AudioClip clip, bool hasToLoop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var play = ++_play;
        var source = Source;
        source.Clip = clip;
        source.Loop = hasToLoop;
        source.Time = 0f;
        Node.AnchoredPosition = default;
        source.Play();
        if (!hasToLoop)
        {
            StartRoutine(BackAfter(clip.Length, play));
        }
    }

    /// <summary>Starts music from silence and fades it in; a start time within the clip plays from there.</summary>
    public void MusicFadeIn(AudioClip musicClip, bool isLoop, float duration, float startTime)
    {
        Source.Volume = 0f;
        FadeIn(duration);
        PlayAudioClip(musicClip, isLoop);
        if (startTime <= musicClip.Length)
        {
            Source.Time = startTime;
        }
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
            var play = _play;
            fade.OnComplete(() => OnFadeOutComplete(play));
        }
    }

    private void OnFadeOutComplete(int play)
    {
        if (play != _play)
        {
            return; // taken again meanwhile for another sound
        }

        BackPool();
    }

    /// <summary>Stops the sound and sends the unit back to its pool.</summary>
    public void BackPool()
    {
        _play++;
        Source.Stop();
        ReturnToPool?.Invoke(this);
    }

    private IEnumerator BackAfter(float seconds, int play)
    {
        yield return new WaitForSeconds(seconds);
        if (play == _play)
        {
            BackPool();
        }
    }
}
