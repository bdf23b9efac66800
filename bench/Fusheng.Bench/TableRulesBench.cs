using BenchmarkDotNet.Attributes;
using Fusheng.Core;

namespace Fusheng.Bench;

/// <summary>
/// The table rules the game's load runs before it plays: the record rules and the week walk over
/// the loaded tables, and the scan of each table's text for a key written twice. The shipped
/// tables are loaded once; each operation checks them as one start-up does.
/// </summary>
[MemoryDiagnoser]
public class TableRulesBench
{
    private GameTables _tables = null!;
    private (string Name, string Text)[] _texts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tables = ShippedContent.Load();
        _texts = [.. GameTables.AssetNames.Select(n => (n, File.ReadAllText(Path.Combine(ShippedContent.GameDataFolder, n + ".json"))))];
    }

    [Benchmark(Baseline = true)]
    public int ShippedContent_Check() => TableRules.Check(_tables).Count;

    [Benchmark]
    public int ShippedContent_WeekWalk() => ReachAnalysis.Run(_tables).Findings.Count;

    [Benchmark]
    public int ShippedContent_DuplicateKeys()
    {
        var found = 0;
        foreach (var (name, text) in _texts) found += TableRules.DuplicateKeys(name, text).Count;
        return found;
    }
}
