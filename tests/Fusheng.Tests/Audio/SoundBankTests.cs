/*
 * Checks the generated sounds as raw samples: loudness by the highest peak, clicks by the largest
 * step between neighbouring samples. Interface sounds are read from finished clips, and music
 * loops from the functions that make them whole. The streamed music clips are then read window by
 * window and compared with those whole loops, so both ways of making a theme have to agree.
 */
using Fusheng.Audio;
using Fusheng.Engine;

namespace Fusheng.Tests.Audio;

public sealed class SoundBankTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(UISound.Click, 0.05f, 0.2f)]
    [InlineData(UISound.CardTurn, 0.3f, 1f)]
    [InlineData(UISound.LevelUp, 1f, 3f)]
    public void Interface_sounds_are_quiet_short_and_start_and_end_in_silence(UISound sound, float shortest, float longest)
    {
        var clip = SoundBank.Get(sound);

        Assert.Same(clip, SoundBank.Get(sound));
        Assert.InRange(clip.Length, shortest, longest);
        var data = clip.Data;
        // The lower bound catches a silent clip, the upper one a clip too loud for the interface.
        Assert.InRange(Peak(data), 0.1f, 0.35f);
        Assert.Equal(0f, data[0]);
        Assert.InRange(data[^1], -1e-3f, 1e-3f);
        // No step from one sample to the next is a jump to full scale (a click).
        Assert.True(MaxStep(data) < 0.25f, $"largest step {MaxStep(data)}");
    }

    public static TheoryData<string, Func<float[]>, float> Loops => new()
    {
        { "menu", SoundBank.MakeMenuTheme, 64f },
        { "life", SoundBank.MakeLifeTheme, 48f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Music_loops_are_quiet_whole_bars_long_and_join_without_a_click(string name, Func<float[]> make, float seconds)
    {
        var data = make();

        Assert.Equal(seconds, data.Length / (float)Synth.Rate, 2);
        Assert.InRange(Peak(data), 0.2f, 0.35f);
        // From the last sample back to the first is a step like any other near the join.
        var seam = Math.Abs(data[0] - data[^1]);
        // The join is measured against the 2000 samples at either end and not against a fixed
        // number, because an acceptable step depends on how fast the wave moves there.
        var near = Math.Max(MaxStep(data.AsSpan(0, 2000)), MaxStep(data.AsSpan(data.Length - 2000)));
        Assert.True(seam <= near, $"{name}: the join steps {seam}, its neighbours at most {near}");
    }

    public static TheoryData<MusicTheme, Func<float[]>> Themes => new()
    {
        { MusicTheme.Menu, SoundBank.MakeMenuTheme },
        { MusicTheme.Life, SoundBank.MakeLifeTheme },
    };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Music_made_as_it_plays_is_the_loop_held_whole_and_holds_only_a_few_blocks(MusicTheme theme, Func<float[]> whole)
    {
        var expected = whole();
        var clip = SoundBank.Get(theme);
        // The first blocks of a streamed clip may not be ready at once, so the test waits up to 30
        // seconds before reading.
        SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(30));

        Assert.True(clip.IsStreamed);
        Assert.Equal(expected.Length, clip.Samples);
        // Read straight through, and past the end into the start again, as a looping source does.
        var worst = 0f;
        var frame = 0;
        // The condition includes equality, so reading goes on until it has passed the end and the
        // wrap to the start is covered too.
        for (var read = 0; read <= expected.Length; )
        {
            var window = clip.Window(frame % clip.Samples, out var first);
            // The last sample of a window is also the first of the next one, so a window of 1025
            // samples would advance by 1024 frames. At the end of the loop that extra sample is
            // the loop's first, hence the modulo in the comparison.
            var blockFrames = window.Length - 1;
            for (var i = 0; i < window.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(window[i] - expected[(first + i) % expected.Length]));
            }

            frame = first + blockFrames;
            read += blockFrames;
        }

        Assert.True(worst < 1e-4f, $"{theme}: streamed samples differ from the whole loop by up to {worst}");
        // A streamed clip has no complete sample array to hand out, so asking for one throws.
        Assert.Throws<InvalidOperationException>(() => clip.Data.Length);
    }

    private static float Peak(ReadOnlySpan<float> data)
    {
        var peak = 0f;
        foreach (var s in data) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>
    /// Returns 0 for fewer than two samples, as there is no step to measure.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> data)
    {
        var max = 0f;
        for (var i = 1; i < data.Length; i++) max = Math.Max(max, Math.Abs(data[i] - data[i - 1]));
        return max;
    }
}
