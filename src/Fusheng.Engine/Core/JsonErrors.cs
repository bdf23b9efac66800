namespace Fusheng.Engine;

/// <summary>Messages of System.Text.Json's errors, for messages that give the position once, their own way.</summary>
public static class JsonErrors
{
    /// <summary>The parser's message without the position it appends (" Path: … | LineNumber: … | BytePositionInLine: …").</summary>
    public static string WithoutPosition(string message)
    {
        var cut = -1;
        foreach (var marker in (ReadOnlySpan<string>)[" Path:", " LineNumber:", " BytePositionInLine:"])
        {
            var at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at > 0 && (cut < 0 || at < cut)) cut = at;
        }

        return cut > 0 ? message[..cut] : message;
    }
}
