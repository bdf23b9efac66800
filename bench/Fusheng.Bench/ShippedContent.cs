using Fusheng.Core;

namespace Fusheng.Bench;

/// <summary>The repository's content/gamedata, found by walking up from the benchmark's binary (BenchmarkDotNet runs it from a folder below the bench's own output).</summary>
internal static class ShippedContent
{
    public static string GameDataFolder
    {
        get
        {
            foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "content", "gamedata");
                    if (File.Exists(Path.Combine(candidate, GameConst.EventFileName + ".json"))) return candidate;
                }
            throw new DirectoryNotFoundException("content/gamedata not found above " + AppContext.BaseDirectory);
        }
    }

    public static GameTables Load()
    {
        Fusheng.Engine.Log.ConsoleEnabled = false;
        return GameTables.LoadFromFolder(GameDataFolder);
    }
}
