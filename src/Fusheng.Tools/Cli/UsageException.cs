namespace Fusheng.Tools;

/// <summary>
/// The command line or the input it names cannot be used. Caught at the top, printed as one
/// line, and turned into exit code 2.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>Print the command's usage after the message (a mistake in the arguments rather than in a file).</summary>
    public bool ShowUsage { get; init; }
}
