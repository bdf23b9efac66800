/*
 * Writes a loading text to the label in Awake, then swaps it for a count of events, talents and
 * lives when the AfterLoadPlayerDataFromLocal event, registered for in Start, arrives.
 */
namespace Fusheng.Scenes;

/// <summary>The title page's line under the subtitle: what the game has loaded, once it has.</summary>
public sealed class TitleStatus : Component
{
    public const string Loading = "正在展卷……";
    public const string Ready = "{0} 则际遇 · {1} 种天赋 · 已历 {2} 世";

    public Label? Line;

    protected override void Awake()
    {
        if (Line is not null)
        {
            Line.Text = Loading;
        }
    }

    protected override void Start()
    {
        EventSystemManager.Instance.Register<AfterLoadPlayerDataFromLocal>(OnProfileReady);
    }

    private void OnProfileReady(AfterLoadPlayerDataFromLocal _)
    {
        if (!IsAlive || Line is null)
        {
            return;
        }

        var tables = LoadAllData.Instance.Tables;
        // Without player data the count falls back to 0, so the line is still written in full.
        var lives = UserPrefsManager.Instance.PlayerData?.ThroughCount ?? 0;
        Line.Text = string.Format(Ready, tables.EventList.GameEvents.Count, tables.TalentList.Talents.Count, lives);
    }
}
