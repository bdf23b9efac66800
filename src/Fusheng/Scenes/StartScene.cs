using System.Numerics;

namespace Fusheng.Scenes;

/// <summary>
/// The scene the game opens in: the studio's seal as the channel logo (one per channel, so either
/// build opens the same way), then the title card, then the game scene on top. The start scene
/// stays loaded underneath with its camera and loading canvas switched off.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public const string StudioName = "青灯小筑";
    public const string StudioNameLatin = "QINGDENG STUDIO";
    public const string StudioSeal = "青灯\n小筑";
    public const string Title = "浮生周记";
    public const string Subtitle = "一周一事，一生一记";

    /// <summary>Seconds each logo runs.</summary>
    public const float LogoSeconds = 2.5f;

    public static void Build(Scene scene)
    {
        var root = SceneBuilding.Canvas(scene, "StartCanvas");
        var camera = root.CreateChild("UICamera");
        camera.Stretch();

        var loading = SceneBuilding.Full(root, "LoadingCanvas");
        SceneBuilding.Fill(loading, Palette.Paper);

        var title = TitleLogo(loading);
        StudioLogo(loading, "StudioLogoHykb", SDKChannelType.Hykb, title, camera);
        StudioLogo(loading, "StudioLogoTaptap", SDKChannelType.Taptap, title, camera);
        title._uiCamera = camera;

        // The title draws above the seals; the order of the siblings changes nothing else.
        title.Node.SetAsLastSibling();

        var shell = root.CreateChild("Shell");
        shell.AddComponent<SceneLoad>(s =>
        {
            s._uiCamera = camera;
            s._loadCanva = loading;
        });
        shell.AddComponent<GlobalControl>();
        shell.AddComponent<MainActivity>();

        // The shell goes first so that the scene loader is in place before any logo wakes.
        shell.SetAsFirstSibling();
        PageParts.Check(scene);
    }

    /// <summary>Opacity over a logo's run: in, hold, out.</summary>
    public static AnimationCurve FadeCurve(float seconds = LogoSeconds)
    {
        var fade = seconds * 0.24f;
        return new AnimationCurve(
            new Keyframe(0f, 0f),
            new Keyframe(fade, 1f),
            new Keyframe(seconds - fade, 1f),
            new Keyframe(seconds, 0f));
    }

    private static LogoShow StudioLogo(Node parent, string name, SDKChannelType channel, LogoShow next, Node camera)
    {
        var node = SceneBuilding.Full(parent, name);
        var group = node.AddComponent<AlphaGroup>();
        group.Alpha = 0f;
        SceneBuilding.Seal(node, "Seal", StudioSeal, 300f, 104f, new Vector2(0f, -140f));
        SceneBuilding.Text(node, "StudioName", StudioName, 72f, Palette.Ink, 110f);
        SceneBuilding.Text(node, "StudioNameLatin", StudioNameLatin, 32f, Palette.InkSoft, 190f);
        return node.AddComponent<LogoShow>(l =>
        {
            l._isChannelLogo = true;
            l._sdkChannel = channel;
            l._next = next;
            l._canvas = group;
            l._alphaCurve = FadeCurve();
            l._uiCamera = camera;
        });
    }

    private static LogoShow TitleLogo(Node parent)
    {
        var node = SceneBuilding.Full(parent, "TitleLogo");
        var group = node.AddComponent<AlphaGroup>();
        group.Alpha = 0f;
        SceneBuilding.Text(node, "Title", Title, 168f, Palette.Ink, -120f);
        SceneBuilding.Text(node, "Subtitle", Subtitle, 52f, Palette.InkSoft, 60f);
        SceneBuilding.Seal(node, "Seal", "记", 96f, 64f, new Vector2(0f, 200f));
        return node.AddComponent<LogoShow>(l =>
        {
            l._canvas = group;
            l._alphaCurve = FadeCurve();
        });
    }
}
