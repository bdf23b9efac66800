using System.Numerics;
using Fusheng.Engine;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>Scenes with known content for the renderer's window tests (canvas units, 1080×1920).</summary>
public static class TestScenes
{
    public static readonly Rgba Paper = Rgba.White;
    public static readonly Rgba Ink = Rgba.Black;

    /// <summary>The text box of "text": left, top, right, bottom.</summary>
    public static readonly RectF TextBox = new(120, 300, 600, 900);

    public const string LongText = "一周一世，浮生若梦。你出生在江南的一个小镇，父母经营着一间茶铺。每一周，都是一段新的人生，"
                                   + "有人读书入仕，有人远走他乡，也有人守着茶铺看尽四季。";

    public static readonly Dictionary<string, Action<GameLoop, int?>> All = new()
    {
        ["text"] = (loop, _) => Text(loop),
        ["layers"] = (loop, _) => Layers(loop),
        ["sprites"] = (loop, _) => Sprites(loop),
        ["veils"] = (loop, _) => Veils(loop),
        ["papers"] = (loop, _) => Papers(loop),
        ["overlaps"] = (loop, _) => Overlaps(loop),
        ["drifting"] = (loop, _) => Drifting(loop),
        ["clipped"] = (loop, _) => Clipped(loop, masked: true),
        ["unclipped"] = (loop, _) => Clipped(loop, masked: false),
    };

    /// <summary>The mask of "clipped": left, top, right, bottom (canvas units, on whole window pixels).</summary>
    public static readonly RectF ClipBox = new(120, 610, 840, 500);

    /// <summary>
    /// A tall bold label in a window of <see cref="ClipBox"/>, its lines running out past both
    /// edges, with a box across the lower edge and one wholly above the window; with
    /// <paramref name="masked"/> the window is a mask, otherwise all of it shows.
    /// </summary>
    private static void Clipped(GameLoop loop, bool masked)
    {
        var root = Background(loop.Scenes.CreateScene("Clipped"), Paper);
        var window = root.CreateChild("Window");
        Place(window, ClipBox);
        if (masked) window.AddComponent<RectMask>();
        // Columns of two characters a line, each a little lower than the last, so that some
        // line of one of them crosses each edge by every few pixels.
        const int columns = 8;
        var width = ClipBox.Width / columns;
        for (var i = 0; i < columns; i++)
        {
            var text = window.CreateChild("Text" + i);
            Place(text, new RectF(i * width, -455 + i * 7, width, 1600));
            var label = text.AddComponent<Label>();
            label.Text = LongText + LongText;
            label.FontSize = 48;
            label.Bold = i % 2 == 0;
            label.Color = Ink;
        }

        Box(window, "Across", new RectF(100, 420, 300, 200), Blue);
        Box(window, "Above", new RectF(100, -300, 200, 100), Red);
    }

    /// <summary>The text of "text" with a square that moves a unit every frame.</summary>
    private static void Drifting(GameLoop loop)
    {
        Text(loop);
        var root = Background(loop.Scenes.CreateScene("Drifting"), new Rgba(0, 0, 0, 0));
        Square(root, "Drifting", SpriteAt, Green).AddComponent<Drift>();
    }

    private sealed class Drift : Component
    {
        protected override void Update() => Node.AnchoredPosition += new Vector2(1, 0);
    }

    /// <summary>
    /// Full-canvas images that must not be taken for an opaque backdrop: a half-transparent red
    /// one first (blended over the black of the window), a blue one under a half-faded group
    /// on top, and a green square drawn after both.
    /// </summary>
    private static void Veils(GameLoop loop)
    {
        var root = Background(loop.Scenes.CreateScene("Veils"), new Rgba(1, 0, 0, 0.5f));
        var faded = root.CreateChild("Faded");
        faded.Stretch();
        faded.AddComponent<AlphaGroup>().Alpha = 0.5f;
        faded.AddComponent<Image>().Color = Blue;
        Square(root, "Square", SpriteAt, Green);
    }

    // Named places of "sprites", each a square of 200 units.
    public static readonly Vector2 SpriteAt = new(100, 100);
    public static readonly Vector2 TintedSpriteAt = new(400, 100);
    public static readonly Vector2 MissingSpriteAt = new(100, 400);
    public static readonly Vector2 EscapingSpriteAt = new(400, 400);

    /// <summary>The sprite the "sprites" scene draws: a PNG whose top half is red, bottom half clear.</summary>
    public const string SpriteName = "test/halves";

    private static void Sprites(GameLoop loop)
    {
        var root = Background(loop.Scenes.CreateScene("Sprites"), Paper);
        Square(root, "Sprite", SpriteAt, Rgba.White).GetComponent<Image>()!.Sprite = SpriteName;
        var tinted = Square(root, "Tinted", TintedSpriteAt, new Rgba(0, 1, 1)).GetComponent<Image>()!;
        tinted.Sprite = SpriteName; // red times cyan: black on top, paper below
        // Neither a missing file nor a name reaching out of the folder stops the frame: their shapes draw.
        var missing = Square(root, "Missing", MissingSpriteAt, Green).GetComponent<Image>()!;
        missing.Sprite = "test/none";
        var escaping = Square(root, "Escaping", EscapingSpriteAt, Blue).GetComponent<Image>()!;
        escaping.Sprite = "../sprites/test/halves";
    }

    private static void Text(GameLoop loop)
    {
        var root = Background(loop.Scenes.CreateScene("Text"), Paper);
        var box = root.CreateChild("Box");
        Place(box, TextBox);
        var label = box.AddComponent<Label>();
        label.Text = LongText;
        label.FontSize = 48;
        label.Color = Ink;
    }

    // Named places of "layers", each a square of 200 units.
    public static readonly Vector2 MaskedAt = new(100, 100);
    public static readonly Vector2 HiddenGroupAt = new(400, 100);
    public static readonly Vector2 FillAt = new(700, 100);
    public static readonly Vector2 MeshAt = new(100, 500);
    public static readonly Vector2 InactiveAt = new(400, 500);
    public static readonly Vector2 ScaledAt = new(700, 500);
    public static readonly Vector2 TurnedAt = new(100, 900);

    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 1, 0);
    public static readonly Rgba Magenta = new(1, 0, 1);
    public static readonly Rgba Cyan = new(0, 1, 1);

    private static void Layers(GameLoop loop)
    {
        // Loaded first but ordered on top: the lower half of the canvas is covered in blue.
        var top = loop.Scenes.CreateScene("Top");
        top.Order = 10;
        var cover = top.CreateRoot("Cover");
        Place(cover, new RectF(0, 1400, 1080, 520));
        cover.AddComponent<Image>().Color = Blue;

        var bottom = loop.Scenes.CreateScene("Bottom");
        bottom.Order = 0;
        var root = Background(bottom, Paper);

        // A mask of 200 with a green child of 400 centred on it: green only inside the mask.
        var mask = Square(root, "Mask", MaskedAt, null);
        mask.AddComponent<RectMask>();
        var big = mask.CreateChild("Big");
        Place(big, new RectF(-100, -100, 400, 400));
        big.AddComponent<Image>().Color = Green;

        // A group at opacity 0 hides its magenta child; a yellow grandchild that ignores the groups above shows.
        var group = Square(root, "Hidden", HiddenGroupAt, Magenta);
        group.AddComponent<AlphaGroup>().Alpha = 0f;
        var own = group.CreateChild("Own");
        Place(own, new RectF(50, 50, 100, 100));
        own.AddComponent<Image>().Color = Yellow;
        own.AddComponent<AlphaGroup>().IgnoreParentGroups = true;

        // A red bar filled a quarter from the right.
        var fill = Square(root, "Fill", FillAt, Red).GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Right;
        fill.FillAmount = 0.25f;

        // A cyan triangle over the square's left half: (0,0), (100,200), (0,200).
        var meshNode = Square(root, "Mesh", MeshAt, null);
        var mesh = meshNode.AddComponent<MeshGraphic>();
        mesh.SetMesh(
            [new MeshVertex(new Vector2(0, 0), Cyan), new MeshVertex(new Vector2(100, 200), Cyan), new MeshVertex(new Vector2(0, 200), Cyan)],
            [0, 1, 2]);

        // Neither an inactive node nor a disabled graphic draws.
        Square(root, "Inactive", InactiveAt, Red).SetActive(false);
        Square(root, "Disabled", InactiveAt, Red).GetComponent<Image>()!.Enabled = false;

        // Scaled to half about its centre: green covers the middle 100 only.
        var scaled = Square(root, "Scaled", ScaledAt, Green);
        scaled.Pivot = new Vector2(0.5f, 0.5f);
        scaled.AnchoredPosition += new Vector2(100, 100);
        scaled.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Turned 60° about the vertical axis, as a card in mid-flip: half as wide, full height.
        var turned = Square(root, "Turned", TurnedAt, Magenta with { R = 0.5f });
        turned.Pivot = new Vector2(0.5f, 0.5f);
        turned.AnchoredPosition += new Vector2(100, 100);
        turned.LocalRotationY = 60f;
    }

    /// <summary>
    /// Two opaque full-canvas papers, red and then blue over it (a canvas's paper and a page's),
    /// a half-transparent green veil over both, and a red square on top.
    /// </summary>
    private static void Papers(GameLoop loop)
    {
        var root = Background(loop.Scenes.CreateScene("Papers"), new Rgba(1, 0, 0, 1));
        var page = root.CreateChild("Page");
        page.Stretch();
        page.AddComponent<Image>().Color = Blue;
        var veil = page.CreateChild("Veil");
        veil.Stretch();
        veil.AddComponent<Image>().Color = new Rgba(0, 1, 0, 0.5f);
        Square(page, "Square", SpriteAt, new Rgba(1, 0, 0, 1));
    }

    /// <summary>
    /// Flat boxes of one state with a disc between them: a red box, a green disc over its corner,
    /// a blue box over part of the disc, and a second red box beside everything (it may share the
    /// first box's draw call; the blue box may not move before the disc). Canvas units.
    /// </summary>
    private static void Overlaps(GameLoop loop)
    {
        var root = Background(loop.Scenes.CreateScene("Overlaps"), Paper);
        Box(root, "Red", new RectF(100, 100, 400, 400), new Rgba(1, 0, 0, 1));
        var disc = Box(root, "Disc", new RectF(300, 300, 400, 400), Green);
        disc.GetComponent<Image>()!.Shape = ImageShape.Circle;
        Box(root, "Blue", new RectF(500, 500, 400, 400), Blue);
        Box(root, "Beside", new RectF(100, 1200, 400, 400), new Rgba(1, 0, 0, 1));
    }

    private static Node Box(Node parent, string name, RectF rect, Rgba colour)
    {
        var node = parent.CreateChild(name);
        Place(node, rect);
        node.AddComponent<Image>().Color = colour;
        return node;
    }

    private static Node Background(Scene scene, Rgba colour)
    {
        var root = scene.CreateRoot("Canvas");
        root.Stretch();
        root.AddComponent<Image>().Color = colour;
        return root;
    }

    private static Node Square(Node parent, string name, Vector2 topLeft, Rgba? colour)
    {
        var node = parent.CreateChild(name);
        Place(node, new RectF(topLeft.X, topLeft.Y, 200, 200));
        if (colour is { } c)
        {
            node.AddComponent<Image>().Color = c;
        }

        return node;
    }

    /// <summary>Puts a node at a rectangle given from its parent's top-left corner.</summary>
    private static void Place(Node node, RectF r) =>
        node.Place(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), Vector2.Zero);
}
