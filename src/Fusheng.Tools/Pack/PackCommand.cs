/*
 * Builds the pack command and runs it as a fixed sequence: option checks, validation, packing, a
 * search for private keys, signing, report. Parsing only gathers values; Run receives them with
 * the folder defaults filled in and does the work. Each refusal is thrown as a UsageException, so
 * the steps after it do not run. The order matters because signing reads the manifest bundle from
 * the output folder, which the packing step has to fill first.
 */
using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>pack [CONTENT_DIR] [--out DIR] [--sign KEY [--manifest-version N]] [--quiet]</c></summary>
public static class PackCommand
{
    public const string DefaultContentDir = "content";
    public const string DefaultOutDir = "out/content";

    public static Command Create(TextWriter stdout)
    {
        var content = CliOptions.OptionalArgument("CONTENT_DIR", $"The content folder (default \"{DefaultContentDir}\").");
        var output = CliOptions.Text("--out", "DIR", $"Where the bundles go (default \"{DefaultOutDir}\").");
        var quiet = CliOptions.Flag("--quiet", "Print one line instead of every bundle and file written.");
        var sign = CliOptions.Text("--sign", "KEY", "Sign the manifest with this private key of keygen: writes \"AssetBundles.sig\".");
        var version = CliOptions.OptionalNumber("--manifest-version", "N", "The signed manifest's version (default: the time of packing in seconds).", 0, int.MaxValue);
        var command = new Command("pack", """
            Packs the content folder into the bundles "gamedata" and "addata", the manifest bundle
            "AssetBundles" and copies of content/fonts and content/sprites. The same content always
            gives the same bytes.
            With --sign, the manifest's signature goes beside it for a game that holds the public key.
            """)
        {
            content, output, quiet, sign, version,
        };
        // A folder left out arrives as null and gets its default here. The key and the version
        // stay null, because Run has to tell "not given" from a given value.
        command.SetAction(r => Run(r.GetValue(content) ?? DefaultContentDir, r.GetValue(output) ?? DefaultOutDir, r.GetValue(quiet),
            r.GetValue(sign), r.GetValue(version), stdout));
        return command;
    }

    private static int Run(string contentDir, string outDir, bool quiet, string? key, int? manifestVersion, TextWriter stdout)
    {
        // Null means an unsigned pack, while an empty value (--sign "") means a key was intended,
        // so it is refused instead of quietly packing without a signature.
        if (key is { Length: 0 }) throw new UsageException("pack: option '--sign' needs the private key file of keygen") { ShowUsage = true };
        if (key is null && manifestVersion is not null) throw new UsageException("pack: '--manifest-version' goes with '--sign'") { ShowUsage = true };
        // By default the version is the packing time, so each signed pack is newer than the last.
        var version = manifestVersion ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // The signing key never goes where the served files go: serve would refuse the folder.
        if (key is not null && Directory.Exists(outDir))
        {
            // The separator at the end makes the prefix match whole folder names: for
            // "out/content" a key at "out/content/k.pem" is refused, while
            // "out/content-keys/k.pem" passes.
            var outFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + Path.DirectorySeparatorChar;
            if (Path.GetFullPath(key).StartsWith(outFull, StringComparison.Ordinal))
                throw new UsageException($"pack: the key '{key}' lies in the output folder '{outDir}', which is what gets served; keep it elsewhere");
        }

        // What validate refuses never ships: the same checks, before anything is written.
        if (Directory.Exists(Path.Combine(contentDir, ContentLayout.GameData)))
        {
            var report = ContentValidator.Validate(ContentSource.Open(contentDir, "pack", withAdTable: true));
            if (!report.IsValid)
            {
                var errors = report.Problems.Where(p => p.Severity == Severity.Error).ToList();
                // At most 20 errors are listed: with 23, the first 20 are followed by "… and 3
                // more".
                throw new UsageException($"pack: '{contentDir}' does not pass validate ({errors.Count} errors); nothing was written:\n"
                    + string.Join("\n", errors.Take(20).Select(p => "  " + p)) + (errors.Count > 20 ? $"\n  … and {errors.Count - 20} more (run 'validate')" : ""));
            }
        }

        var result = ContentPacker.Pack(contentDir, outDir);
        // The whole output folder is searched after packing, so this catches a key copied in from
        // the content as well as one that already lay there. Stopping here also means no signature
        // is written.
        if (ServedFiles.FindPrivateKey(outDir) is { } stray)
            throw new UsageException($"pack: '{stray}' in the output folder holds a private key; serve would refuse the folder: move it out");
        var signature = key is null ? null : ManifestSigner.Sign(outDir, key, version);
        if (quiet)
        {
            stdout.WriteLine($"packed {contentDir} -> {outDir}" + (signature is null ? string.Empty : $", signed as version {signature.Version}"));
            return ExitCodes.Ok;
        }
        foreach (var name in result.Manifest.BundleNames)
        {
            // A bundle named by the manifest but absent from the counts is printed with 0 assets.
            var assets = result.AssetCounts.TryGetValue(name, out var n) ? n : 0;
            stdout.WriteLine($"{name,-12} {assets} assets  {result.Manifest.GetHash(name)}");
        }
        foreach (var file in result.WrittenFiles) stdout.WriteLine($"wrote {file}");
        if (signature is not null) stdout.WriteLine($"signed the manifest as version {signature.Version}: wrote {Path.Combine(outDir, Engine.ManifestSignature.FileName)}");
        return ExitCodes.Ok;
    }
}
