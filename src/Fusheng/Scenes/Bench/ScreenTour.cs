using System.Collections;

namespace Fusheng.Scenes;

/// <summary>Where a screen tour stops, so a screenshot shows that screen.</summary>
public enum ScreenTourStop
{
    /// <summary>The hand with some cards turned and two chosen.</summary>
    Talents,

    /// <summary>Two cards caught in their turn, one before and one past the quarter turn.</summary>
    TalentTurning,

    /// <summary>A turned card held to read its description.</summary>
    TalentDescription,

    /// <summary>The re-deal offer over the hand.</summary>
    Redeal,

    /// <summary>The points partly spent.</summary>
    Attributes,

    /// <summary>The points spread at random.</summary>
    AttributesRandom,

    /// <summary>The more-points offer over the attribute page.</summary>
    MorePoints,
}

/// <summary>
/// Plays the real game from its menu to one screen, pressing the screens' own buttons as a player
/// would, and stops there: the screen bench's way to photograph a game screen
/// (<c>--scene screen-talents --screenshot FILE --frames N</c>).
/// </summary>
public sealed class ScreenTour : Component
{
    public ScreenTourStop Stop;

    public static void Boot(GameLoop loop, int? seed, ScreenTourStop stop)
    {
        GameApp.Boot(loop, seed ?? 7);
        loop.Scenes.CreateScene("ScreenTour").CreateRoot("Tour").AddComponent<ScreenTour>(t => t.Stop = stop);
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        MainMenu? menu = null;
        while (menu is not { IsShowing: true, IsUnlocked: true })
        {
            yield return null;
            if (UIManager.InstanceOrNull is { } pages && pages.TryGetUI<MainMenu>(out var m)) menu = m;
        }

        yield return new WaitForSeconds(0.5f);
        Press(menu, "Body/Actions/Start");
        var talents = UIManager.Instance.Get<TalentSelect>();
        while (!talents.IsShowing) yield return null;
        yield return new WaitForSeconds(0.4f);

        if (Stop == ScreenTourStop.Redeal)
        {
            Press(talents, "Body/Redeal/Button");
            yield break;
        }

        // As after one watched video: the first card is of the rarest tier.
        if (Stop == ScreenTourStop.Talents) talents.ResetAll();
        if (Stop == ScreenTourStop.TalentTurning)
        {
            // Two turns held still, so any later frame shows them: card 5 past its quarter turn, card 2 before it.
            talents.Cards[4].OnChange();
            yield return new WaitForSeconds(0.22f);
            talents.Cards[4].StopAllRoutines();
            talents.Cards[1].OnChange();
            yield return new WaitForSeconds(0.08f);
            talents.Cards[1].StopAllRoutines();
            yield break;
        }

        foreach (var n in new[] { 1, 2, 4, 5, 6, 8 })
        {
            talents.Cards[n - 1].OnChange();
            yield return new WaitForSeconds(0.12f);
        }

        yield return new WaitForSeconds(0.6f);
        talents.Cards[1].OnChange();
        talents.Cards[4].OnChange();
        if (Stop == ScreenTourStop.TalentDescription) talents.Cards[5].ShowTalentInfo();
        if (Stop is ScreenTourStop.Talents or ScreenTourStop.TalentDescription) yield break;

        talents.Cards[7].OnChange();
        yield return new WaitForSeconds(0.3f);
        Press(talents, "Body/Actions/Go");
        var points = UIManager.Instance.Get<GameAttributeChange>();
        while (!points.IsShowing) yield return null;
        yield return new WaitForSeconds(0.4f);
        switch (Stop)
        {
            case ScreenTourStop.AttributesRandom:
                Press(points, "Body/Secondary/Random");
                break;
            case ScreenTourStop.MorePoints:
                Press(points, "Body/Secondary/More");
                break;
            default:
                foreach (var (row, times) in new[] { (3, 4), (5, 2), (6, 3) })
                {
                    for (var i = 0; i < times; i++) points.Items[row - 1].Add();
                }

                break;
        }
    }

    private static void Press(UIBase page, string path)
    {
        var button = page.Find(path)?.GetComponent<Button>()
                     ?? throw new InvalidOperationException($"the screen tour finds no button at {page.Name}/{path}");
        button.Press();
    }
}
