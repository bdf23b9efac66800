using static Fusheng.Audio.Synth;

namespace Fusheng.Audio;

/// <summary>The interface sounds of the game.</summary>
public enum UISound
{
    /// <summary>A button or a toggle.</summary>
    Click,

    /// <summary>A talent card turning over.</summary>
    CardTurn,

    /// <summary>The profile reaching a new level.</summary>
    LevelUp,
}

/// <summary>The music of the game.</summary>
public enum MusicTheme
{
    /// <summary>The calm theme of the menu and the profile pages.</summary>
    Menu,

    /// <summary>The theme under a life as it unfolds.</summary>
    Life,
}

/// <summary>
/// Every sound of the game, made by our own code. <see cref="Warm"/> at start-up makes the
/// click and the card's sound and readies the menu's music on worker threads, so the first frame waits for
/// none of them: the interface sounds take from a few hundredths of a millisecond (the click) to a
/// few milliseconds (the level-up chime) and are held whole. The music is made as it plays, a
/// quarter of a second ahead (<see cref="Streamed"/>, about 1.4 ms of a worker per block), after a pass of about a third of a second
/// that finds its loudness; a life's theme is readied only when a life first asks for it. A sound
/// asked for before it is made is made then (an interface sound) or starts silent and sounds once
/// ready (music). Clips are made once per process and never change, so every game and test shares them.
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> ClickClip = new(() => MakeClick());
    private static readonly Lazy<AudioClip> CardTurnClip = new(() => MakeCardTurn());
    private static readonly Lazy<AudioClip> LevelUpClip = new(() => MakeLevelUp());
    private static readonly Lazy<AudioClip> MenuClip = new(() => Streamed("music-menu", MenuSeconds, MenuScore));
    private static readonly Lazy<AudioClip> LifeClip = new(() => Streamed("music-life", LifeSeconds, LifeScore));

    internal const float MenuSeconds = 16 * 4 * (60f / 60f);
    private const float LifeSeconds = 16 * 4 * (60f / 80f);
    private const float MusicPeak = 0.3f;

    // Scales, as semitones above their first degree.
    private static readonly int[] Yu = [0, 3, 5, 7, 10]; // la do re mi sol: wistful
    private static readonly int[] Gong = [0, 2, 4, 7, 9]; // do re mi sol la: open, walking

    /// <summary>The clip of an interface sound.</summary>
    public static AudioClip Get(UISound sound) => sound switch
    {
        UISound.Click => ClickClip.Value,
        UISound.CardTurn => CardTurnClip.Value,
        UISound.LevelUp => LevelUpClip.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "no such interface sound"),
    };

    /// <summary>The loop of a theme; it may still be being made (<see cref="AudioClip.IsReady"/>), and plays from its start once it is.</summary>
    public static AudioClip Get(MusicTheme theme) => theme switch
    {
        MusicTheme.Menu => MenuClip.Value,
        MusicTheme.Life => LifeClip.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(theme), theme, "no such theme"),
    };

    /// <summary>Starts making every sound on worker threads (the host calls it at start-up).</summary>
    public static void Warm()
    {
        _ = Get(MusicTheme.Menu);
        // The level-up chime (a quarter of a megabyte of samples) is made when a level is first
        // reached: a few milliseconds, once, on a page that is opening anyway.
        _ = Task.Run(() =>
        {
            _ = Get(UISound.Click);
            _ = Get(UISound.CardTurn);
        });
    }

    /// <summary>
    /// A loop made as it plays, a block at a time (<see cref="AudioClip.Streamed"/>): a whole loop
    /// held as samples is megabytes, a few blocks are kilobytes. Its loudness is found first, on a
    /// worker, by one pass over the loop a few seconds at a time; the clip is ready after it.
    /// </summary>
    internal static AudioClip Streamed(string name, float seconds, Action<Track> score)
    {
        var gain = 0f;
        var ready = Task.Run(() => gain = MusicPeak / Math.Max(1e-6f, Peak(seconds, score)));
        var frames = Math.Max(1, (int)Math.Round(seconds * Rate));
        return AudioClip.Streamed(name, frames, 1, Rate, (first, into, count) =>
        {
            score(Track.ThreadWindow(seconds, ring: true, into, 0, count, first));
            for (var i = 0; i < count; i++) into[i] *= gain;
        }, ready);
    }

    /// <summary>The loudest sample of a looped score, rendered a window at a time.</summary>
    internal static float Peak(float seconds, Action<Track> score)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds * Rate));
        var window = new float[Math.Min(frames, 4 * Rate)];
        var peak = 0f;
        for (var first = 0; first < frames; first += window.Length)
        {
            var count = Math.Min(window.Length, frames - first);
            Array.Clear(window);
            score(Track.Window(seconds, ring: true, window, 0, count, first));
            for (var i = 0; i < count; i++) peak = Math.Max(peak, Math.Abs(window[i]));
        }

        return peak;
    }

    /// <summary>The menu's loop held whole, as it plays.</summary>
    internal static float[] MakeMenuTheme() => Whole(MenuSeconds, MenuScore);

    /// <summary>A life's loop held whole, as it plays.</summary>
    internal static float[] MakeLifeTheme() => Whole(LifeSeconds, LifeScore);

    private static float[] Whole(float seconds, Action<Track> score)
    {
        var track = new Track(seconds, ring: true);
        score(track);
        return Normalise(track, MusicPeak);
    }

    // ---- interface sounds ------------------------------------------------------------------------

    internal static AudioClip MakeClick()
    {
        var track = new Track(0.09f, ring: false);
        Tick(track, 0f, 1f, seed: 11);
        return new AudioClip("click", Normalise(track, 0.28f), 1, Rate);
    }

    internal static AudioClip MakeCardTurn()
    {
        // The sheet swishes over, then lands with a low pluck of the zither.
        var track = new Track(0.75f, ring: false);
        Swish(track, 0f, 0.2f, 1f, seed: 23);
        Pluck(track, 0.17f, Degree(293.66f, Gong, 0), 0.9f, decay: 7f);
        Pluck(track, 0.17f, Degree(293.66f, Gong, 3), 0.35f, decay: 8f);
        return new AudioClip("card-turn", Normalise(track, 0.26f), 1, Rate);
    }

    internal static AudioClip MakeLevelUp()
    {
        // Four bells rising through the open scale to the octave, over a held low note.
        var track = new Track(2.4f, ring: false);
        var d5 = 587.33f;
        Bell(track, 0.00f, Degree(d5, Gong, 0), 0.8f);
        Bell(track, 0.13f, Degree(d5, Gong, 2), 0.75f);
        Bell(track, 0.26f, Degree(d5, Gong, 3), 0.75f);
        Bell(track, 0.42f, Degree(d5, Gong, 5), 0.9f);
        Pluck(track, 0.42f, Degree(146.83f, Gong, 0), 0.6f, decay: 1.6f);
        return new AudioClip("level-up", Normalise(track, 0.32f), 1, Rate);
    }

    // ---- music -------------------------------------------------------------------------------------

    // A note of a melody: its beat, its length in beats and its scale degree.
    private readonly record struct N(float Beat, float Beats, int Degree);

    /// <summary>
    /// The menu: sixteen slow bars in the yu mode on A. A flute sings over a low zither and a
    /// soft pad that moves one chord a bar, and the last phrase comes home to A for the loop.
    /// </summary>
    internal static void MenuScore(Track track)
    {
        const float bpm = 60f;
        const float beat = 60f / bpm;
        const int bars = 16;
        const float a4 = 440f, a2 = 110f;

        ReadOnlySpan<N> melody =
        [
            new(0, 2, 3), new(2, 1, 2), new(3, 1, 1), new(4, 3, 0), new(7, 1, -1), new(8, 2, 0), new(10, 2, 2), new(12, 3.5f, 1),
            new(16, 2, 3), new(18, 1, 4), new(19, 1, 3), new(20, 3, 2), new(23, 1, 1), new(24, 2, 2), new(26, 2, -1), new(28, 3.5f, 0),
            new(32, 2, 5), new(34, 1, 4), new(35, 1, 3), new(36, 3, 4), new(39, 1, 3), new(40, 2, 2), new(42, 1, 3), new(43, 1, 2), new(44, 3.5f, 1),
            new(48, 2, 2), new(50, 2, 1), new(52, 2, -1), new(54, 2, -2), new(56, 5, 0),
        ];
        for (var i = 0; i < melody.Length; i++)
        {
            var n = melody[i];
            Flute(track, n.Beat * beat, n.Beats * beat * 0.92f, Degree(a4, Yu, n.Degree), 0.2f, seed: 100 + i);
        }

        // One chord a bar, as its root and the degree two above it.
        ReadOnlySpan<int> roots = [0, 0, 1, -1, 0, 0, 2, 3, 1, -1, 0, 3, 2, 1, 0, 0];
        for (var bar = 0; bar < bars; bar++)
        {
            var start = bar * 4 * beat;
            var root = roots[bar];
            Pad(track, start, 4 * beat, Degree(a2 * 2, Yu, root), 0.1f);
            Pad(track, start, 4 * beat, Degree(a2 * 2, Yu, root + 3), 0.07f);
            Pluck(track, start, Degree(a2, Yu, root), 0.32f, decay: 1.4f);
            Pluck(track, start + 2 * beat, Degree(a2, Yu, root + 3), 0.16f, decay: 1.8f);
            Pluck(track, start + 3 * beat, Degree(a2, Yu, root + 5), 0.12f, decay: 2f);
        }
    }

    /// <summary>
    /// A life: sixteen walking bars in the gong mode on D. The zither rolls eighth notes over
    /// each chord, a flute carries the tune, and a hand drum marks the bar.
    /// </summary>
    internal static void LifeScore(Track track)
    {
        const float bpm = 80f;
        const float beat = 60f / bpm;
        const int bars = 16;
        const float d5 = 587.33f, d3 = 146.83f;

        ReadOnlySpan<N> melody =
        [
            new(2, 1, 2), new(3, 1, 3), new(4, 2, 4), new(6, 1, 3), new(7, 1, 2), new(8, 3, 3), new(11, 1, 1), new(12, 3.5f, 0),
            new(18, 1, 2), new(19, 1, 3), new(20, 2, 5), new(22, 1, 4), new(23, 1, 3), new(24, 2, 4), new(26, 2, 2), new(28, 3.5f, 1),
            new(32, 2, 3), new(34, 1, 4), new(35, 1, 3), new(36, 2, 2), new(38, 2, 1), new(40, 2, -1), new(42, 2, 1), new(44, 3.5f, -2),
            new(48, 1, 0), new(49, 1, 1), new(50, 2, 2), new(52, 2, 3), new(54, 2, 1), new(56, 5, 0),
        ];
        for (var i = 0; i < melody.Length; i++)
        {
            var n = melody[i];
            Flute(track, n.Beat * beat, n.Beats * beat * 0.9f, Degree(d5, Gong, n.Degree), 0.17f, seed: 300 + i);
        }

        // The zither's roll climbs the chord and comes back down: eight eighths a bar.
        ReadOnlySpan<int> roots = [0, 0, -1, -2, 0, 0, 1, -2, -1, -2, 0, -1, 1, -2, 0, 0];
        ReadOnlySpan<int> roll = [0, 2, 3, 5, 6, 5, 3, 2];
        for (var bar = 0; bar < bars; bar++)
        {
            var start = bar * 4 * beat;
            var root = roots[bar];
            for (var e = 0; e < roll.Length; e++)
            {
                var accent = e == 0 ? 0.2f : e == 4 ? 0.15f : 0.11f;
                Pluck(track, start + e * beat / 2, Degree(d3 * 2, Gong, root + roll[e]), accent, decay: 2.8f);
            }

            Pluck(track, start, Degree(d3, Gong, root), 0.22f, decay: 1.5f);
            Pad(track, start, 4 * beat, Degree(d3, Gong, root + 3), 0.05f);
            Drum(track, start, 0.3f);
            Drum(track, start + 2.5f * beat, 0.14f);
        }
    }
}
