using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>icon [--out DIR] [--quiet]</c>: the application icon in every size and container the packages need.</summary>
public static class IconCommand
{
    public const string DefaultOutDir = "out/icon";

    /// <summary>The PNG sizes: the freedesktop hicolor sizes from 16 to 512.</summary>
    public static readonly int[] PngSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes the Windows .ico holds.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The size of the window's own icon (Icon.bmp, which the window takes from the game's assembly).</summary>
    public const int WindowIconSize = 128;

    public static Command Create(TextWriter stdout)
    {
        var output = CliOptions.Text("--out", "DIR", $"Where the files go (default \"{DefaultOutDir}\").");
        var quiet = CliOptions.Flag("--quiet", "Print one line instead of every file written.");
        var command = new Command("icon", """
            Draws the game's icon (its seal) and writes fusheng-SIZE.png for the sizes 16 to 512,
            fusheng.ico, fusheng.icns and Icon.bmp, the window's icon. The same build always gives
            the same bytes.
            """)
        {
            output, quiet,
        };
        command.SetAction(r => Run(r.GetValue(output) ?? DefaultOutDir, r.GetValue(quiet), stdout));
        return command;
    }

    private static int Run(string outDir, bool quiet, TextWriter stdout)
    {
        if (outDir.Length == 0) throw new UsageException("icon: option '--out' needs a folder") { ShowUsage = true };
        var files = Write(outDir);
        if (quiet) stdout.WriteLine($"icon: {files.Count} files in {outDir}");
        else foreach (var f in files) stdout.WriteLine(f);
        return ExitCodes.Ok;
    }

    /// <summary>Writes every file into <paramref name="outDir"/> (made if missing); returns their paths.</summary>
    public static IReadOnlyList<string> Write(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var png = new Dictionary<int, byte[]>();
        foreach (var size in PngSizes.Concat(IcoSizes).Concat(IconFiles.IcnsTypes.Select(t => t.Pixels)).Distinct())
        {
            png[size] = IconFiles.Png(size, size, SealIcon.Render(size));
        }

        var written = new List<string>();
        void Put(string name, byte[] bytes)
        {
            var path = Path.Combine(outDir, name);
            Engine.AtomicFile.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        foreach (var size in PngSizes) Put($"fusheng-{size}.png", png[size]);
        Put("fusheng.ico", IconFiles.Ico(IcoSizes.Select(s => (s, png[s])).ToList()));
        Put("fusheng.icns", IconFiles.Icns(png));
        Put("Icon.bmp", IconFiles.Bmp(WindowIconSize, WindowIconSize, SealIcon.Render(WindowIconSize)));
        return written;
    }
}
