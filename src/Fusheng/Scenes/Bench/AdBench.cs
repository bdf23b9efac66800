using System.Collections;

namespace Fusheng.Scenes;

/// <summary>
/// The screen bench's ad scene: an advertisement page as the game's screens will have them, with
/// the desktop network's banner along the bottom; with the reward tour it presses the watch
/// button by itself so the rewarded card plays.
/// </summary>
public static class AdBench
{
    public const string Name = "AdBench";

    public static void Boot(GameLoop loop, bool playReward)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.MakeCurrent();
        ApplicationConst.LoadDefaultSettings();
        loop.Scenes.Register(Name, scene => Build(scene, playReward));
        loop.Scenes.LoadScene(Name);
    }

    public static void Build(Scene scene, bool playReward)
    {
        var t = Theme.Default;
        var services = PageServices.Add(scene).Root;
        var managers = scene.CreateRoot("Managers");
        managers.AddComponent<MainActivity>();
        managers.AddComponent<SDKManager>();
        managers.AddComponent<CSJSdkManager>();

        var canvas = scene.CreateRoot("Canvas").Stretch();
        var node = canvas.CreateChild("BonusDemo").Stretch();
        node.AddComponent<AlphaGroup>();
        var bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>(i => i.Color = t.Palette.Paper);
        Button watch = null!;
        Label line = null!;
        Ui.Build(bg, t, ui => ui.Column("Body", c =>
        {
            c.Flex(2);
            c.Seal("Seal", "洗", 120f).Align(LayoutAlign.Center);
            c.Text("Title", "再发一手牌", t.Type.Title, TextAlign.MiddleCenter);
            line = c.Text("Line", "歇一歇脚，看一段小憩，就能把天赋牌重新洗过。", t.Type.Body, TextAlign.UpperCenter);
            c.Space(t.Space.L);
            watch = c.Button("Watch", "看一段 · 重新发牌", style: t.PrimaryButton).RelativeWidth(0.7f).Align(LayoutAlign.Center);
            c.Flex(3);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL)));
        var page = node.AddComponent<AdBonusDemo>(p =>
        {
            p._defaultShow = true;
            p._isFade = true;
            p._lookAdButton = watch;
            p.Line = line;
        });
        services.AddComponent<AdBenchTour>(tour =>
        {
            tour.Page = page;
            tour.PlayReward = playReward;
        });
    }
}

/// <summary>The bench's advertisement page: grants a re-dealt hand.</summary>
public sealed class AdBonusDemo : BannerAndRewardUI
{
    public Label? Line;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override CsjBannerAndReward GetCsjBannerAndReward() =>
        new(this, SDKManager.Instance.TalentSelectBanner, SDKManager.Instance.TalentSelectReward, 0, "重新发牌");

    public override void OnGetReward()
    {
        base.OnGetReward();
        if (Line is not null) Line.Text = "奖励到手：这一手牌可以重新发了。";
    }

    public override void OnRewardAdClose()
    {
        base.OnRewardAdClose();
        BannerAndReward?.LoadAd();
        OnShow().Forget("the bench page's return");
    }
}

/// <summary>Loads the page's ads, then (with the reward tour) presses its watch button.</summary>
internal sealed class AdBenchTour : Component
{
    public AdBonusDemo? Page;
    public bool PlayReward;

    protected override void Start()
    {
        Page?.LoadAllAd();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        // The banner shows with the page once it has loaded: show it again when it has.
        yield return new WaitForSeconds(0.3f);
        Page?.BannerAndReward?.ShowAd(ShowAdType.Banner);
        if (!PlayReward || Page is null) yield break;
        yield return new WaitForSeconds(1.5f);
        Page.ShowReward().Forget("the bench's rewarded video");
    }
}
