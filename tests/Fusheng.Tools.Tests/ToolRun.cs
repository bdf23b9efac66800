namespace Fusheng.Tools.Tests;

/// <summary>One in-process run of the command line, with what it printed.</summary>
internal sealed record ToolRun(int ExitCode, string Out, string Err)
{
    public static ToolRun Of(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ToolCli.Run(args, stdout, stderr);
        return new ToolRun(code, stdout.ToString(), stderr.ToString());
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}
