namespace Fusheng.Tools.Tests.Cli;

public class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("help")]
    [InlineData("pack", "--help")]
    public void Help_lists_every_command_and_exits_0(params string[] args)
    {
        var run = ToolRun.Of(args);
        Assert.Equal(0, run.ExitCode);
        foreach (var command in new[] { "pack", "validate", "simulate" }) Assert.Contains(command, run.Out);
    }

    [Theory]
    [InlineData("unknown command 'frobnicate'", "frobnicate")]
    [InlineData("no command given")]
    [InlineData("unknown option '--bogus'", "pack", "--bogus")]
    [InlineData("'--out' needs a value", "pack", "--out")]
    [InlineData("unexpected argument 'b'", "pack", "a", "b")]
    [InlineData("'--quiet' is given twice", "pack", "--quiet", "--quiet")]
    [InlineData("does not exist", "pack", "/no/such/folder/anywhere")]
    public void Bad_command_lines_exit_2_with_a_clear_message(string message, params string[] args)
    {
        var run = ToolRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
        Assert.Equal("", run.Out);
    }
}
