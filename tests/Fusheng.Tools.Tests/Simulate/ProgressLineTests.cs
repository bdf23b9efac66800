/*
 * Checks both ways ProgressLine reports, into a StringWriter: rewriting one line in a terminal,
 * and adding plain lines elsewhere.
 */
using Fusheng.Engine;

namespace Fusheng.Tools.Tests.Simulate;

public class ProgressLineTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void In_a_terminal_one_line_is_rewritten_with_the_rate_and_the_time_left_and_ended_once()
    {
        var output = new StringWriter();
        // The clock handed to ProgressLine reads this variable, so setting it moves the time
        // without waiting.
        var now = TimeSpan.Zero;
        var line = new ProgressLine(output, inPlace: true, () => now);

        foreach (var done in new[] { 1000, 2000, 3000, 4000 })
        {
            // Set before the report: 1000 lives after 2 seconds give 500 a second, and the 3000
            // left take 6 seconds.
            now = TimeSpan.FromSeconds(done / 500.0); // 500 lives a second
            line.Report(done, 4000);
        }

        var text = output.ToString();
        Assert.Equal(4, text.Count(c => c == '\r'));
        Assert.Equal(1, text.Count(c => c == '\n'));
        Assert.EndsWith(Environment.NewLine, text);
        Assert.Contains("simulate: 1000/4000 lives, 500 a second, 6s left", text);
        Assert.Contains("simulate: 4000/4000 lives, 500 a second, 0s left", text);
    }

    [Fact]
    public void Elsewhere_each_report_is_a_plain_line()
    {
        var output = new StringWriter();
        var line = new ProgressLine(output, inPlace: false);

        line.Report(1000, 2000);
        line.Report(2000, 2000);

        Assert.Equal($"simulate: 1000/2000 lives{Environment.NewLine}simulate: 2000/2000 lives{Environment.NewLine}", output.ToString());
        // A StringWriter is not the console, so it must not count as a terminal.
        Assert.False(ProgressLine.IsTerminal(output));
    }
}
