/*
 * Checks InputScript, which turns the text of a script into steps, each with a frame, an action
 * and its values. Parse gets the text, the script's folder, a name for messages and the game's own
 * folders, where no shot may be written. Load takes a path and must first make sure that a regular
 * file is there. Each refusal is an OptionException, raised before a step is played.
 */
using Fusheng.Desktop.Hosting;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Desktop.Tests.Hosting;

/// <summary>A script is checked whole before any window opens: values, frames, where shots go, what is read.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _dir = new();

    /// <summary>
    /// xUnit calls this after each test case, so each one has a temporary folder of its own.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    private string Data => _dir.File("data");

    private InputScript Parse(string text) => InputScript.Parse(text, _dir.Path, "play.script", [Data, _dir.File("cache")]);

    /// <summary>
    /// 1e39 is past the largest float, about 3.4e38, and would turn into infinity. 2147483647 is
    /// the largest int, so adding it to frame 10 would wrap to a negative frame unless the sum is
    /// checked. "sub/../../escape.png" begins inside the folder but resolves to a place above it.
    /// The data and cache folders lie within the script's folder, so staying inside that is not
    /// enough.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "10 tap NaN NaN", "is not a step" },
        { "10 tap -Infinity Infinity", "is not a step" },
        { "10 tap 1e39 5", "is not a step" },
        { "10 tap 200000 5", "is not a step" },
        { "10 wheel GameCanvas NaN", "is not a step" },
        { "10 wheel GameCanvas 1e9", "is not a step" },
        { "2147483647 key Space", "past the last frame" },
        { "10 key Space\n+2147483647 key Space", "past the last frame" },
        { "10 shot a\0b.png", "no file name may hold" },
        { "10 shot ../escape.png", "stays in the script's folder" },
        { "10 shot sub/../../escape.png", "stays in the script's folder" },
        { "10 shot rundata.velmora", "is a .png file" },
        { "10 shot data/rundata.png", "the game's own folder" },
        { "10 shot cache/fonts/x.png", "the game's own folder" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_value_is_refused_with_its_line_before_anything_plays(string script, string why)
    {
        var error = Assert.Throws<OptionException>(() => Parse("# the script\n" + script));

        var problem = string.Join("\n", error.Problems);
        Assert.Contains("play.script:", problem);
        Assert.Contains(why, problem);
        Assert.False(problem.Contains('\0'), "a NUL reached the message");
    }

    [Fact]
    public void Good_values_are_kept_and_shots_become_full_paths()
    {
        var absolute = _dir.File("elsewhere/full.png");
        // A frame with "+" counts from the step before, so the steps fall on frames 10, 15, 16, 17
        // and MaxFrame, which is itself still allowed.
        var script = Parse($"10 tap 540.5 -20\n+5 wheel GameCanvas -3\n+1 shot sub/menu.png\n+1 shot {absolute}\n{InputScript.MaxFrame} key Space");

        Assert.Equal(5, script.Steps.Count);
        Assert.Equal(Path.Combine(_dir.Path, "sub", "menu.png"), script.Steps[2].Target);
        Assert.Equal(absolute, script.Steps[3].Target);
        Assert.Equal(InputScript.MaxFrame, script.Steps[4].Frame);
    }

    [Fact]
    public async Task A_script_that_is_not_a_file_is_refused_at_once()
    {
        // Named pipes of this kind cannot be made as files on Windows, so the test ends there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var fifo = _dir.File("play.script");
        FileNodes.MakeFifo(fifo);

        // Opening a pipe to read waits until someone opens it to write, and nobody does here. The
        // load runs on another thread with a time limit so that a missing check fails the test and
        // does not hang the run.
        var load = Task.Run(() => InputScript.Load(fifo));
        var error = await Assert.ThrowsAsync<OptionException>(() => load.WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Contains("not a file", string.Join("\n", error.Problems));
        Assert.Throws<OptionException>(() => InputScript.Load(_dir.Path));
    }
}
