namespace Fusheng.Core;

/// <summary>The progress of one achievement in the profile.</summary>
public sealed class AchievementProgress
{
    private Dictionary<int, int> _progress = new();
    private bool _isGetAward;

    public int TypeId { get; set; }

    public int AchiId { get; set; }

    /// <summary>Key 0 for the counter types; one key per <see cref="Achievement.TypeLimit"/> entry for types 4 and 6.</summary>
    public Dictionary<int, int> Progress
    {
        get => _progress;
        set => _progress = value ?? new Dictionary<int, int>();
    }

    public bool IsGetAward
    {
        get => _isGetAward;
        set
        {
            if (_isGetAward == value) return;
            _isGetAward = value;
            Interlocked.Increment(ref EngineContext.State<AwardCounter>().Changes);
        }
    }

    /// <summary>
    /// Changes of any entry's <see cref="IsGetAward"/> so far, in the current engine context: a
    /// profile's index of awarded ids is made again when this has moved, however the flag was set.
    /// </summary>
    internal static int AwardChanges => Volatile.Read(ref EngineContext.State<AwardCounter>().Changes);

    /// <summary>Reading a missing counter adds it with 0.</summary>
    public int this[int id]
    {
        get
        {
            if (_progress.TryGetValue(id, out var value)) return value;
            _progress.Add(id, 0);
            return 0;
        }
        set => _progress[id] = value;
    }

    private sealed class AwardCounter
    {
        public int Changes;
    }
}
