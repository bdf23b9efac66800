namespace Fusheng.Shell;

/// <summary>
/// What a bundle name from a manifest may be: a plain file name that stays inside the download
/// folder. A server's manifest is outside input; a name that is empty, "." or "..", holds a
/// separator, a drive or stream colon or a control character, or names one of the folder's own
/// files, would let the server choose where the game writes, and is refused.
/// </summary>
public static class BundleNames
{
    public const int MaxLength = 200;

    public static bool IsPlain(string? name) => Why(name) is null;

    /// <summary>Why <paramref name="name"/> is refused, or null when it is a plain bundle name.</summary>
    public static string? Why(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Length > MaxLength) return $"the name is longer than {MaxLength} characters";
        if (name is "." or "..") return "the name is a folder reference";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "the name holds a control character";
            if (c is '/' or '\\') return "the name holds a path separator";
            if (c == ':') return "the name holds a drive or stream colon";
        }
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "the name holds a character no file name may hold";
        if (Path.IsPathRooted(name)) return "the name is a rooted path";
        if (name.Trim() != name || name.EndsWith('.')) return "the name begins or ends with a space or ends with a dot";
        if (string.Equals(name, Engine.BundleManifest.BundleName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, ManifestSignature.FileName, StringComparison.OrdinalIgnoreCase))
        {
            return "the name is the manifest's own";
        }
        if (name.EndsWith(AssetBundleManager.PartSuffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase))
        {
            return "the name is a temporary file's";
        }
        return null;
    }

    /// <summary>The name as a log shows it: control characters escaped so a hostile name cannot forge log lines.</summary>
    public static string Quote(string? name)
    {
        if (name is null) return "(none)";
        var builder = new System.Text.StringBuilder(name.Length + 2).Append('"');
        foreach (var c in name.Length > MaxLength ? name[..MaxLength] + "…" : name)
        {
            if (char.IsControl(c)) builder.Append($"\\u{(int)c:x4}");
            else builder.Append(c);
        }
        return builder.Append('"').ToString();
    }
}
