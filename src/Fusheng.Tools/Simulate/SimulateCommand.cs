namespace Fusheng.Tools;

/// <summary><c>simulate --lives N --seed S [--content DIR] [--json]</c></summary>
public static class SimulateCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        throw new UsageException("simulate: not available yet");
    }
}
