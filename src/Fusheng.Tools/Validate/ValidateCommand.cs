namespace Fusheng.Tools;

/// <summary><c>validate [CONTENT_DIR] [--json]</c></summary>
public static class ValidateCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        throw new UsageException("validate: not available yet");
    }
}
