using System.Globalization;
using Fusheng.Engine;
using Xunit.Abstractions;

namespace Fusheng.Tests.Fuzz;

/// <summary>
/// Mutated saves, preference files and tables fed to the real readers for about ten seconds:
/// nothing may throw past them, hang, or lose a file they refuse. FUSHENG_FUZZ_SECONDS and
/// FUSHENG_FUZZ_SEED run it longer or on other cases.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output) : Core.CoreTest
{
    public const int DefaultSeed = 20261224;

    private const int MinimumCases = 30;

    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fusheng-fuzz-");

    public override void Dispose()
    {
        _dir.Delete(true);
        base.Dispose();
    }

    [Fact]
    public void Mutated_saves_preferences_and_tables_never_crash_hang_or_lose_a_file()
    {
        var seconds = Setting("FUSHENG_FUZZ_SECONDS", 10);
        var seed = Setting("FUSHENG_FUZZ_SEED", DefaultSeed);

        var report = new FileFuzzer(seed, _dir.FullName).Run(TimeSpan.FromSeconds(seconds), minCases: MinimumCases);
        output.WriteLine($"seed {seed}: {report}");

        Assert.True(report.Tried >= MinimumCases, $"the fuzz barely ran: {report}");
        Assert.True(report.Crashes.Count == 0, report.ToString());
        Assert.True(report.Losses.Count == 0, report.ToString());
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
