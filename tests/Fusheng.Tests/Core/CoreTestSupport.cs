using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Screens;

namespace Fusheng.Tests.Core;

/// <summary>The hand-written tables under tests/fixtures.</summary>
internal static class Fixtures
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures not found above " + AppContext.BaseDirectory);
    });

    public static string PathOf(params string[] parts) => Path.Combine([Root.Value, .. parts]);

    public static string Base => PathOf("base");

    public static string Text(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>The base tables with the events of tests/fixtures/events/{events}.json instead of the base events.</summary>
    public static GameTables Tables(string? events = null) =>
        GameTables.FromTexts(name =>
            name == GameConst.EventFileName && events != null
                ? Text($"events/{events}.json")
                : Text($"base/{name}.json"));

    /// <summary>The game's own content/gamedata, for checks that must hold on the real tables whatever they say.</summary>
    public static GameTables ShippedTables() => GameTables.LoadFromFolder(ShippedGameData);

    /// <summary>The folder of the game's own content/gamedata.</summary>
    public static string ShippedGameData
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "gamedata");
                if (File.Exists(Path.Combine(candidate, GameConst.EventFileName + ".json"))) return candidate;
            }
            throw new DirectoryNotFoundException("content/gamedata not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Base texts by asset name, with replacements.</summary>
    public static Func<string, string> Texts(params (string Asset, string Text)[] replace) =>
        name =>
        {
            foreach (var (asset, text) in replace)
                if (asset == name) return text;
            return Text($"base/{name}.json");
        };
}

/// <summary>Collects log lines while a test runs.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogCapture() => Log.AddSink(this);

    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<string> All
    {
        get { lock (_lines) return _lines.Select(l => $"{l.Level}: {l.Text}").ToList(); }
    }

    public bool Has(string text)
    {
        lock (_lines) return _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    public int Count(string text)
    {
        lock (_lines) return _lines.Count(l => l.Text == text);
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// Base of the core tests: a manual clock and a seeded random source for each test. A derived
/// class starts its fresh context first (its field initialisers run before this constructor), so
/// flags and hooks start clean and need no putting back.
/// </summary>
public abstract class CoreTest : IDisposable
{
    protected CoreTest()
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 11, 22, 33, TimeSpan.Zero));
        TimeTool.Source = Clock;
        RandomTool.Instance.Source = new Random(1234);
        Log.ConsoleEnabled = false;
    }

    protected ManualClock Clock { get; }

    /// <summary>A player of <paramref name="tables"/> with a fresh profile and private hooks, prepared for a new life.</summary>
    protected static Player NewPlayer(GameTables tables, PlayerData? profile = null, PlayerEvent? hooks = null)
    {
        profile ??= PlayerData.CreateNew(tables);
        var player = new Player(tables, () => profile, hooks ?? new PlayerEvent());
        player.PrepareNewLife();
        return player;
    }

    protected static Talent Talent(GameTables tables, int id) => tables.FindTalent(id) ?? throw new ArgumentException($"no talent {id}");

    protected static EffectEvent Event(GameTables tables, int id) => tables.FindEvent(id) ?? throw new ArgumentException($"no event {id}");

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
