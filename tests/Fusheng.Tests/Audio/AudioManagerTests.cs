/*
 * Drives an AudioManager inside a headless game loop and checks volumes, pooled sound units and
 * music fades. Time passes only when Run steps the loop, so sound lengths and fades are measured
 * in game time and the results do not depend on the machine's speed. Saved volumes live in a
 * preferences file in a temporary data folder made for each test. A manager has to be created
 * through NewManager before a test uses the static events, because they are reached through it.
 */
using Fusheng.Audio;
using Fusheng.Engine;
using Fusheng.Tests.Shell;

namespace Fusheng.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempAppFolders _folders = new();
    private readonly GameLoop _loop = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The file the default preferences use, inside this test's own data folder; tests write it
    /// directly to play the part of an earlier session.
    /// </summary>
    private string PrefsFile => Path.Combine(_folders.Data, Preferences.DefaultFileName);

    private AudioManager NewManager() =>
        _loop.Scenes.CreateScene("Audio").CreateRoot("Audio").AddComponent<AudioManager>();

    /// <summary>
    /// Reads the mixer level in decibels. The mixer parameter has the name of the enum value, and
    /// an unknown name fails the assertion instead of returning a misleading 0.
    /// </summary>
    private static float Level(AudioManager audio, AudioType kind)
    {
        Assert.True(audio.Mixer.GetFloat(kind.ToString(), out var db));
        return db;
    }

    private void Run(float seconds)
    {
        // The small slack keeps rounding in the running sum from adding a frame: Run(0.2f) steps
        // 12 frames, since 12/60 is no longer below 0.1999.
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f) _loop.Step(1f / 60f);
    }

    /// <summary>
    /// The level is linear in the clamped volume, (volume - 1) * 80 dB: 0.5 gives -40 and 0.25
    /// gives -60. Out of range, 1.7 is stored as 1 at 0 dB and -0.3 as 0 at -80 dB.
    /// </summary>
    [Theory]
    [InlineData(AudioType.Music, 0.5f, -40f, 0.5f)]
    [InlineData(AudioType.Music, 1.7f, 0f, 1f)]
    [InlineData(AudioType.UISFX, -0.3f, -80f, 0f)]
    [InlineData(AudioType.UISFX, 0.25f, -60f, 0.25f)]
    public void A_volume_sets_its_level_and_is_saved_within_range_at_once(AudioType kind, float value, float db, float stored)
    {
        var audio = NewManager();

        AudioManager.SetAudioEvent!(kind, value);

        Assert.Equal(db, Level(audio, kind), 3);
        Assert.Equal(stored, AudioManager.GetSoundSet(kind));
        // A second Preferences object reads the file from disk, which proves the value was written
        // at once and not just kept in memory. The fallback of -1 lies outside the valid range, so
        // an absent entry cannot pass.
        Assert.Equal(stored, new Preferences(PrefsFile).GetFloat(kind.ToString(), -1f));
    }

    [Fact]
    public void Without_saved_volumes_both_kinds_play_at_full_volume_and_saved_ones_set_the_levels_at_start()
    {
        var audio = NewManager();
        Assert.Equal(1f, AudioManager.GetSoundSet(AudioType.Music));
        Assert.Equal(1f, AudioManager.GetSoundSet(AudioType.UISFX));
        Assert.Equal(0f, Level(audio, AudioType.Music));
        Assert.Equal(0f, Level(audio, AudioType.UISFX));

        File.WriteAllText(PrefsFile, """{ "Music": { "type": "float", "value": 0.5 }, "UISFX": { "type": "float", "value": 9 } }""");
        // The manager has already read its volumes, so the default preferences are reset between
        // writing the file and reading the settings again; otherwise the values loaded earlier
        // could still be served.
        Preferences.ResetDefault();
        audio.ReadPlayerSoundSetting();
        Assert.Equal(-40f, Level(audio, AudioType.Music), 3);
        Assert.Equal(0f, Level(audio, AudioType.UISFX)); // a hand-edited 9 is read as full volume
    }

    [Fact]
    public void A_damaged_preferences_file_falls_back_to_the_defaults_and_is_logged()
    {
        // The text breaks off after a comma. Its readable 0.2 must not be used either: the whole
        // file counts as damaged and the volume is 1.
        File.WriteAllText(PrefsFile, "{ \"Music\": 0.2, ");
        using var log = new Fusheng.Tests.Core.LogCapture();

        var audio = NewManager();

        Assert.Equal(1f, AudioManager.GetSoundSet(AudioType.Music));
        Assert.Equal(0f, Level(audio, AudioType.Music));
        Assert.Equal(0f, Level(audio, AudioType.UISFX));
        Assert.True(log.Has("preferences file"), string.Join("\n", log.All));
        Assert.Contains(log.All, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_clicks_play_on_two_units_at_once_and_each_returns_after_its_own_length()
    {
        var audio = NewManager();
        var shortClip = AudioClip.CreateTone("short", 880f, 0.1f);
        var longClip = AudioClip.CreateTone("long", 660f, 0.3f);

        var first = AudioManager.PlaySFXAudioEvent!(AudioType.UISFX, shortClip);
        var second = AudioManager.PlaySFXAudioEvent!(AudioType.UISFX, longClip);

        Assert.NotSame(first, second);
        Assert.True(first.Source.IsPlaying && second.Source.IsPlaying);
        Assert.Same(audio.Mixer.FindGroup("UISFX"), first.Source.OutputGroup);

        // 0.2 s lies between the two lengths of 0.1 s and 0.3 s, so one unit is back in the pool
        // while the other still plays.
        Run(0.2f);
        Assert.False(first.Node.ActiveSelf);
        Assert.False(first.Source.IsPlaying);
        Assert.True(second.Source.IsPlaying);
        Assert.Equal(1, audio.Pool.IdleCount);

        Run(0.2f);
        Assert.False(second.Node.ActiveSelf);
        Assert.Equal(2, audio.Pool.IdleCount);

        // The pool does not grow: the next sound takes a unit back.
        audio.PlayButtonClickSfx();
        Assert.Equal(1, audio.Pool.IdleCount);
    }

    [Fact]
    public void A_unit_taken_again_is_not_sent_back_by_the_sound_it_played_before()
    {
        var audio = NewManager();
        var unit = audio.PlaySFXAudio(AudioType.UISFX, AudioClip.CreateTone("a", 440f, 0.3f));
        Run(0.05f);
        // The unit goes back 0.05 s into a 0.3 s sound, so the end of that sound is still 0.25 s
        // ahead when the unit is taken again.
        unit.BackPool(); // stopped early

        var again = audio.PlaySFXAudio(AudioType.UISFX, AudioClip.CreateTone("b", 440f, 1f));
        // The case only means something if the pool hands out the same unit, so that is checked
        // first.
        Assert.Same(unit, again);
        Run(0.5f); // past the end of the first sound
        Assert.True(again.Node.ActiveSelf);
        Assert.True(again.Source.IsPlaying);
        Assert.Equal("b", again.Source.Clip!.Name);
    }

    [Fact]
    public void Switching_the_music_fades_one_theme_out_and_the_next_in()
    {
        var audio = NewManager();
        // Half a second per fade; the 0.6 s runs below each go just past its end.
        audio._musicFade = 0.5f;

        AudioManager.SwitchMusic(MusicTheme.Menu);
        var menu = FindMusic(audio, MusicTheme.Menu);
        Assert.Equal(0f, menu.Source.Volume);
        Assert.True(menu.Source.Loop);
        Assert.Same(audio.Mixer.FindGroup("Music"), menu.Source.OutputGroup);
        Run(0.6f);
        Assert.Equal(1f, menu.Source.Volume);

        AudioManager.SwitchMusic(MusicTheme.Menu); // already playing: nothing changes
        Assert.Equal(1f, menu.Source.Volume);
        Assert.Equal(MusicTheme.Menu, audio.CurrentTheme);

        AudioManager.SwitchMusic(MusicTheme.Life);
        var life = FindMusic(audio, MusicTheme.Life);
        Assert.NotSame(menu, life);
        // Halfway through the fade both themes should be audible. The wide range leaves room for
        // the shape of the curve and for a frame more or less.
        Run(0.25f);
        Assert.InRange(menu.Source.Volume, 0.2f, 0.8f);
        Assert.InRange(life.Source.Volume, 0.2f, 0.8f);
        Run(0.35f);
        Assert.False(menu.Node.ActiveSelf); // faded out and back in the pool
        Assert.Equal(1f, life.Source.Volume);
        Assert.Same(SoundBank.Get(MusicTheme.Life), life.Source.Clip);

        // The theme is cleared at once, while the unit stays active until its fade has run.
        AudioManager.StopMusic();
        Assert.Null(audio.CurrentTheme);
        Run(0.6f);
        Assert.False(life.Node.ActiveSelf);
    }

    /// <summary>
    /// No test step creates a manager here, and the fresh context holds none from another test. The
    /// last assertion also shows that the calls do not create one.
    /// </summary>
    [Fact]
    public void Without_an_audio_manager_the_screen_calls_do_nothing()
    {
        AudioManager.Play(UISound.CardTurn);
        AudioManager.SwitchMusic(MusicTheme.Life);
        AudioManager.StopMusic();
        Assert.False(AudioManager.HasInstance);
    }

    /// <summary>
    /// Single makes this a check as well as a search: it throws when no active unit, or more than
    /// one, holds the theme's clip. Units idle in the pool are inactive and skipped. Comparing by
    /// reference relies on SoundBank returning the same clip for a theme each time.
    /// </summary>
    private static AudioUnit FindMusic(AudioManager audio, MusicTheme theme) =>
        audio.Node.Scene!.Roots.SelectMany(r => r.GetComponentsInChildren<AudioUnit>())
            .Single(u => u.Node.ActiveInHierarchy && ReferenceEquals(u.Source.Clip, SoundBank.Get(theme)));
}
