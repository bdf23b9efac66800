/*
 * Drives the tool's command line through ToolRun.Of, which takes the arguments and hands back the
 * exit code with the text of Out and Err. Help has to exit 0 and print to Out; a command line that
 * cannot be used has to exit 2, explain itself on Err and leave Out empty. The last test compares
 * two spellings of one simulate run, so it relies on equal options and an equal seed giving equal
 * output.
 */
using Fusheng.Engine;
namespace Fusheng.Tools.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this initializer gives each row
    /// of a theory its own fresh context before the test body runs.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_lists_every_command_and_exits_0(params string[] args)
    {
        var run = ToolRun.Of(args);
        Assert.Equal(0, run.ExitCode);
        foreach (var command in new[] { "pack", "validate", "simulate" }) Assert.Contains(command, run.Out);
    }

    [Theory]
    [InlineData("pack", "--out", "--quiet", "CONTENT_DIR")]
    [InlineData("validate", "--json", "CONTENT_DIR")]
    [InlineData("simulate", "--lives", "--seed", "--content", "--carry-over", "--hand", "--max-steps", "--json", "--quiet")]
    public void Each_command_has_its_own_help(string command, params string[] mentioned)
    {
        var run = ToolRun.Of(command, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var word in mentioned) Assert.Contains(word, run.Out);
    }

    /// <summary>
    /// The first string of a row is the expected message and the rest are the arguments, so the row
    /// that holds a message alone runs the tool with no arguments.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument 'frobnicate'", "frobnicate")]
    [InlineData("Required command was not provided")]
    [InlineData("Unrecognized option '--bogus'", "pack", "--bogus")]
    [InlineData("Unrecognized option '-x'", "validate", "-x")]
    [InlineData("Unrecognized command or argument '--bogus'", "simulate", "--lives", "1", "--seed", "1", "--bogus")]
    [InlineData("Required argument missing for option: '--out'", "pack", "--out")]
    [InlineData("Required argument missing for option: '--out'", "pack", "--out=")]
    [InlineData("'--out' needs a non-empty value", "pack", "--out", " ")]
    [InlineData("Unrecognized command or argument 'b'", "pack", "a", "b")]
    [InlineData("'--quiet' is given more than once", "pack", "--quiet", "--quiet")]
    [InlineData("'--out' is given more than once", "pack", "--out", "a", "--out", "b")]
    [InlineData("'--json' is given more than once", "validate", "--json", "x", "--json")]
    [InlineData("'--lives' is given more than once", "simulate", "--lives", "1", "--lives", "2", "--seed", "1")]
    [InlineData("Unrecognized command or argument 'x'", "pack", "--quiet", "true", "x")]
    [InlineData("takes no value", "--help=x")]
    [InlineData("takes no value", "validate", "--help=x")]
    [InlineData("takes no value", "pack", "--quiet=yes")]
    [InlineData("does not exist", "pack", "/no/such/folder/anywhere")]
    [InlineData("does not exist", "validate", "--", "-x")]
    [InlineData("does not exist", "validate", "@no-such-response-file")]
    public void Bad_command_lines_exit_2_with_a_clear_message(string message, params string[] args)
    {
        var run = ToolRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
        Assert.StartsWith("fusheng-tools: error: ", run.Err);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Both_spellings_of_a_value_and_the_double_dash_are_understood()
    {
        // One call joins names and values with '=', the other separates them and changes the
        // order. The seed -3 starts with a dash and must still be read as a value, not as an
        // option.
        var a = ToolRun.Of("simulate", "--lives=20", "--seed=-3", $"--content={Fixtures.Valid}", "--json", "--quiet");
        var b = ToolRun.Of("simulate", "--quiet", "--json", "--content", Fixtures.Valid, "--seed", "-3", "--lives", "20");
        Assert.Equal(0, a.ExitCode);
        Assert.Equal(a.Out, b.Out);
        Assert.Equal(0, ToolRun.Of("validate", "--", Fixtures.Valid).ExitCode);
    }
}
