namespace Fusheng.Tools;

/// <summary><c>pack [CONTENT_DIR] [--out DIR] [--quiet]</c></summary>
public static class PackCommand
{
    public const string DefaultContentDir = "content";
    public const string DefaultOutDir = "out/content";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var reader = new ArgReader("pack", args, ["out"], ["quiet"]);
        reader.LimitPositionals(1);
        var contentDir = reader.Positionals.Count > 0 ? reader.Positionals[0] : DefaultContentDir;
        var outDir = reader.GetString("out") ?? DefaultOutDir;
        if (outDir.Length == 0) throw new UsageException("pack: option '--out' needs a folder") { ShowUsage = true };

        var result = ContentPacker.Pack(contentDir, outDir);
        if (reader.Has("quiet"))
        {
            stdout.WriteLine($"packed {contentDir} -> {outDir}");
            return ExitCodes.Ok;
        }
        foreach (var name in result.Manifest.BundleNames)
        {
            var assets = result.AssetCounts.TryGetValue(name, out var n) ? n : 0;
            stdout.WriteLine($"{name,-12} {assets} assets  {result.Manifest.GetHash(name)}");
        }
        foreach (var file in result.WrittenFiles) stdout.WriteLine($"wrote {file}");
        return ExitCodes.Ok;
    }
}
