namespace Fusheng.Screens;

/// <summary>
/// The banner that announces newly unlocked achievements one after the other. Its on-screen part
/// comes with the achievement screens; until then it only queues what the life run hands it.
/// </summary>
public sealed class AchievementPrompt : MonoSingle<AchievementPrompt>
{
    private readonly Queue<Achievement> _queue = new();

    /// <summary>Achievements waiting to be shown.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues every achievement of the list in order (the list itself is reused by the caller).</summary>
    public void ShowAchievement(List<Achievement> newUnlockAchi)
    {
        foreach (var achievement in newUnlockAchi) _queue.Enqueue(achievement);
    }

    /// <summary>The next achievement to show, if any.</summary>
    public bool TryDequeue(out Achievement achievement) => _queue.TryDequeue(out achievement!);

    /// <summary>Hands the list to the prompt of the running scene; headless lives have none.</summary>
    public static void ShowIfPresent(List<Achievement> newUnlockAchi) => InstanceOrNull?.ShowAchievement(newUnlockAchi);
}
