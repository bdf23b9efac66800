namespace Fusheng.Engine;

/// <summary>
/// Figures a bench scene measures of itself (the bytes a life's steps allocate, say), which a
/// measured run of the window writes beside its own (<c>--measure</c>'s <c>scene</c> figures).
/// </summary>
public static class MeasuredFigures
{
    /// <summary>Sets a figure, replacing what it held.</summary>
    public static void Set(string name, double value)
    {
        var figures = EngineContext.State<Figures>().Values;
        lock (figures) figures[name] = value;
    }

    /// <summary>A copy of the figures set so far, by name.</summary>
    public static IReadOnlyDictionary<string, double> All
    {
        get
        {
            var figures = EngineContext.State<Figures>().Values;
            lock (figures) return new SortedDictionary<string, double>(figures, StringComparer.Ordinal);
        }
    }

    private sealed class Figures
    {
        public readonly Dictionary<string, double> Values = [];
    }
}
