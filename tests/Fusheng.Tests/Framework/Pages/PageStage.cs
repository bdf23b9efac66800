using System.Numerics;
using Fusheng.Audio;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Testing;

namespace Fusheng.Tests.Framework.Pages;

/// <summary>
/// A running scene with what pages stand on (the bus, the page registry, the fade service and a
/// sound manager whose click and music requests are counted), and a driver to play it.
/// Pages are added with <see cref="AddPage{T}"/> before the first <see cref="Start"/>.
/// </summary>
internal sealed class PageStage
{
    public PageStage()
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        Loop = new GameLoop();
        Scene = Loop.Scenes.CreateScene("Pages");
        var services = PageServices.Add(Scene);
        Pages = services.Pages;
        Fades = services.Fades;
        Sound = services.Root.AddComponent<AudioManager>(a => a._clickButtonClip = Click);
        AudioManager.PlaySFXAudioEvent = (_, clip) =>
        {
            Clicks++;
            return NewUnit(clip.Name);
        };
        AudioManager.PlayMusicAudioEvent = (clip, _, fadeIn, _) =>
        {
            var unit = NewUnit(clip.Name);
            unit.Source.Volume = 0f;
            unit.FadeIn(fadeIn);
            MusicUnits.Add(unit);
            return unit;
        };
        Canvas = Scene.CreateRoot("Canvas").Stretch();
        Play = new SceneDriver(Loop);
    }

    public static readonly AudioClip Click = AudioClip.CreateTone("click", 880f, 0.05f);

    public static readonly AudioClip Theme = AudioClip.CreateTone("theme", 220f, 1f);

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public Node Canvas { get; }

    public UIManager Pages { get; }

    public FadeMask Fades { get; }

    public AudioManager Sound { get; }

    public SceneDriver Play { get; }

    /// <summary>Interface sounds played so far (toggle clicks).</summary>
    public int Clicks { get; private set; }

    /// <summary>Every music unit handed to a page, in order.</summary>
    public List<AudioUnit> MusicUnits { get; } = [];

    /// <summary>
    /// A full-screen page with a background node "Bg" (a paper image) holding a button "Go" at the
    /// given place; <paramref name="configure"/> sets its layout values. A page that grows in
    /// (<paramref name="scale"/>) holds "Go" in its growing panel instead ("Bg/Panel/Go"), as a
    /// dialog holds its controls.
    /// </summary>
    public T AddPage<T>(string name, Action<T>? configure = null, bool scale = false) where T : UIBase, new()
    {
        var node = Canvas.CreateChild(name).Stretch();
        var group = node.AddComponent<AlphaGroup>();
        var bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>();
        UIScale? animator = null;
        if (!scale)
        {
            AddButton(bg, "Go");
        }
        else
        {
            var panel = bg.CreateChild("Panel").Stretch(100, 300, 100, 300);
            panel.AddComponent<Image>().RaycastTarget = false;
            AddButton(panel, "Go");
            animator = panel.AddComponent<UIScale>(s =>
            {
                s._fadeType = FadeType.CanvasGroup;
                s._canvasGroup = group;
            });
        }

        return node.AddComponent<T>(p =>
        {
            p._scale = animator;
            p._isScale = animator is not null;
            configure?.Invoke(p);
        });
    }

    /// <summary>A button of 300×120 centred at a height of the parent.</summary>
    public static Button AddButton(Node parent, string name, float y = 0f)
    {
        var go = parent.CreateChild(name);
        go.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(300f, 120f));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>Lets the start steps run (default pages show).</summary>
    public void Start() => Play.Step();

    private AudioUnit NewUnit(string name)
    {
        var node = Scene.CreateRoot("Sound " + name);
        node.AddComponent<AudioSource>();
        var unit = node.AddComponent<AudioUnit>();
        unit.ReturnToPool = u => u.Node.SetActive(false);
        return unit;
    }
}

/// <summary>Test pages: each registers under its own class, as every page of the game does.</summary>
internal sealed class MenuPage : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class DetailPage : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

internal sealed class PopupPage : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}
