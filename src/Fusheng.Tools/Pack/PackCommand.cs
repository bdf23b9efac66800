using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>pack [CONTENT_DIR] [--out DIR] [--quiet]</c></summary>
public static class PackCommand
{
    public const string DefaultContentDir = "content";
    public const string DefaultOutDir = "out/content";

    public static Command Create(TextWriter stdout)
    {
        var content = CliOptions.OptionalArgument("CONTENT_DIR", $"The content folder (default \"{DefaultContentDir}\").");
        var output = CliOptions.Text("--out", "DIR", $"Where the bundles go (default \"{DefaultOutDir}\").");
        var quiet = CliOptions.Flag("--quiet", "Print one line instead of every bundle and file written.");
        var command = new Command("pack", """
            Packs the content folder into the bundles "gamedata" and "addata", the manifest bundle
            "AssetBundles" and a copy of content/fonts. The same content always gives the same bytes.
            """)
        {
            content, output, quiet,
        };
        command.SetAction(r => Run(r.GetValue(content) ?? DefaultContentDir, r.GetValue(output) ?? DefaultOutDir, r.GetValue(quiet), stdout));
        return command;
    }

    private static int Run(string contentDir, string outDir, bool quiet, TextWriter stdout)
    {
        var result = ContentPacker.Pack(contentDir, outDir);
        if (quiet)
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
