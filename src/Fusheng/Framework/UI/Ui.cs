using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// A short way to write a page's widget tree so that the code reads as the page's structure.
/// Each call adds a child to the node the builder stands on, styled by the theme; containers
/// (<see cref="Column"/>, <see cref="Row"/>, <see cref="Panel"/>, <see cref="Card"/>,
/// <see cref="Scroll"/>) take a body that fills them. Leaves return their component, so a page
/// keeps what it updates later; sizes and shares are set with the modifiers of
/// <see cref="UiLayout"/> (<c>.Grow()</c>, <c>.Sized(w, h)</c>, <c>.RelativeWidth(0.8f)</c>).
/// <code>
/// Ui.Build(page, theme, ui => ui.Column("Body", c =>
/// {
///     c.Flex();
///     c.Text("Title", "浮生周记", theme.Type.Display, TextAlign.MiddleCenter);
///     c.Button("Start", "新的一世", OnStart, theme.PrimaryButton).RelativeWidth(0.6f);
///     c.Flex();
/// }, padding: theme.Space.PageMargin));
/// </code>
/// </summary>
public sealed class Ui
{
    public Ui(Node node, Theme theme)
    {
        Node = node ?? throw new ArgumentNullException(nameof(node));
        Theme = theme ?? throw new ArgumentNullException(nameof(theme));
    }

    /// <summary>The node new children go under.</summary>
    public Node Node { get; }

    public Theme Theme { get; }

    /// <summary>Fills a node (usually a page's root) by the body and returns the node.</summary>
    public static Node Build(Node node, Theme theme, Action<Ui> body)
    {
        body(new Ui(node, theme));
        return node;
    }

    /// <summary>
    /// A full-screen page: a node over <paramref name="parent"/> with its alpha group, a
    /// background "Bg" of paper (or <paramref name="backdrop"/>) that takes the presses meant for
    /// the pages beneath, the body built inside the background, then the page component with its
    /// layout values (fading by default; <paramref name="configure"/> sets the rest before its
    /// creation step). On a canvas wider than the reference the page is a centred portrait column
    /// (<see cref="PageShape"/>) until it gives a landscape arrangement (<see cref="PageShape.Arrange"/>).
    /// </summary>
    public static T Page<T>(Node parent, string name, Theme theme, Action<Ui> body, Action<T>? configure = null, Rgba? backdrop = null)
        where T : UIBase, new()
    {
        var node = PageRoot(parent, name, theme, body, backdrop ?? theme.Palette.Paper, out var bg);
        Build(bg, theme, body);
        // A portrait column on the canvas's paper until the page gives a landscape arrangement.
        node.AddComponent<PageShape>();
        return node.AddComponent<T>(p =>
        {
            p._isFade = true;
            configure?.Invoke(p);
        });
    }

    /// <summary>
    /// A dialog page: the screen dimmed behind a panel "Dialog" of the given width in the middle,
    /// as tall as its content, that grows in from its centre when shown and shrinks away when hidden.
    /// </summary>
    public static T Dialog<T>(Node parent, string name, Theme theme, float width, Action<Ui> body, Action<T>? configure = null)
        where T : UIBase, new()
    {
        var node = DimmedDialog(parent, name, theme, width, body, out var dialog);
        var scale = dialog.AddComponent<UIScale>(s =>
        {
            s._fadeType = FadeType.CanvasGroup;
            s._canvasGroup = node.GetComponent<AlphaGroup>();
        });
        return node.AddComponent<T>(p =>
        {
            p._isScale = true;
            p._scale = scale;
            configure?.Invoke(p);
        });
    }

    /// <summary>
    /// A dialog page's nodes without its component: the screen dimmed (the dim takes the presses
    /// meant for the pages beneath) behind a panel "Bg/Dialog" of the given width, in the middle
    /// or moved from it by <paramref name="offset"/>, as tall as its content. Returns the page's node.
    /// </summary>
    internal static Node DimmedDialog(Node parent, string name, Theme theme, float width, Action<Ui> body, out Node dialog, Vector2 offset = default)
    {
        var node = PageRoot(parent, name, theme, body, theme.Palette.Ink with { A = 0.35f }, out var bg);
        dialog = new Ui(bg, theme).Panel("Dialog", body);
        dialog.Place(new Vector2(0.5f, 0.5f), offset, new Vector2(width, width * 0.6f), new Vector2(0.5f, 0.5f));
        dialog.AddComponent<FitContent>();
        // A sheet made very tall by its content rises clear of the foot, where the ad strip comes.
        dialog.AddComponent<DialogPlacement>(d =>
        {
            d._offset = offset;
            d._foot = theme.BannerFoot;
            d._margin = theme.Space.S;
        });
        // The sheet is what the player reads while the dialog is up: notices keep off it.
        dialog.AddComponent<ReadingArea>();
        return node;
    }

    // A page's node stretched over its parent, with the alpha group its fades drive, and its
    // background "Bg" in the backdrop's colour, which takes the presses meant for the pages beneath.
    private static Node PageRoot(Node parent, string name, Theme theme, Action<Ui> body, Rgba backdrop, out Node bg)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(body);
        var node = parent.CreateChild(name).Stretch();
        node.AddComponent<AlphaGroup>();
        bg = node.CreateChild("Bg").Stretch();
        bg.AddComponent<Image>(i => i.Color = backdrop);
        return node;
    }

    // ---- containers ----------------------------------------------------------------------------

    /// <summary>Children top to bottom. Across, they stretch unless told otherwise.</summary>
    public Node Column(string name, Action<Ui> body, float? spacing = null, Insets padding = default,
        LayoutAlign align = LayoutAlign.Stretch, LayoutAlign justify = LayoutAlign.Start) =>
        Container(name, StackDirection.Vertical, body, spacing, padding, align, justify);

    /// <summary>Children left to right, centred across unless told otherwise.</summary>
    public Node Row(string name, Action<Ui> body, float? spacing = null, Insets padding = default,
        LayoutAlign align = LayoutAlign.Center, LayoutAlign justify = LayoutAlign.Start) =>
        Container(name, StackDirection.Horizontal, body, spacing, padding, align, justify);

    /// <summary>
    /// A node whose children place themselves by their anchors (see <see cref="UiLayout.Fill"/>);
    /// it stretches over its parent unless a stack above places it.
    /// </summary>
    public Node Layer(string name, Action<Ui>? body = null)
    {
        var node = Child(name).Stretch();
        body?.Invoke(new Ui(node, Theme));
        return node;
    }

    /// <summary>A sheet of paper with a hairline edge holding a column (or a row) of its own.</summary>
    public Node Panel(string name, Action<Ui> body, PanelStyle? style = null, float? spacing = null,
        StackDirection direction = StackDirection.Vertical, LayoutAlign align = LayoutAlign.Stretch)
    {
        var s = style ?? Theme.Panel;
        var node = Child(name);
        Framed(node, s.Edge, s.Face, s.EdgeWidth, s.CornerRadius);
        node.AddComponent<StackLayout>(l =>
        {
            l.Direction = direction;
            l.Spacing = spacing ?? Theme.Space.M;
            l.Padding = s.Padding;
            l.CrossAlign = align;
        });
        body(new Ui(node, Theme));
        return node;
    }

    /// <summary>
    /// A vertical scroll view: a clipped viewport over a column that sizes itself to its rows.
    /// Give the view a size or a share of its stack (<c>.Grow()</c>); the body fills the column.
    /// </summary>
    public ScrollView Scroll(string name, Action<Ui> body, float? spacing = null, Insets padding = default)
    {
        var node = Child(name);
        var hit = node.AddComponent<Image>();
        hit.Color = Rgba.Clear; // catches drags between the rows
        node.AddComponent<RectMask>();
        var content = node.CreateChild("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.AddComponent<StackLayout>(l =>
        {
            l.Spacing = spacing ?? Theme.Space.M;
            l.Padding = padding;
        });
        content.AddComponent<FitContent>();
        body(new Ui(content, Theme));
        return node.AddComponent<ScrollView>(v =>
        {
            v.Viewport = node;
            v.Content = content;
        });
    }

    // ---- leaves --------------------------------------------------------------------------------

    /// <summary>A label in a face of the type scale, sized to its text by the stack it stands in.</summary>
    public Label Text(string name, string text, TextStyle style, TextAlign align = TextAlign.UpperLeft, bool wrap = true)
    {
        var node = Child(name);
        return node.AddComponent<Label>(l =>
        {
            l.Text = text;
            Apply(l, style);
            l.Alignment = align;
            l.Wrap = wrap;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A button with a caption; the theme's ink-outlined one unless a style is given.</summary>
    public Button Button(string name, string caption, Action? onClick = null, ButtonStyle? style = null)
    {
        var s = style ?? Theme.Button;
        var node = Child(name);
        var (edge, face) = Framed(node, s.EdgeWidth > 0f ? s.Edge : s.Face, s.Face, s.EdgeWidth, s.CornerRadius);
        edge.RaycastTarget = true;
        node.AddComponent<LayoutItem>(i =>
        {
            i.Height = s.Height;
            i.MinWidth = s.Height * 2f;
        });
        node.AddComponent<StackLayout>(l =>
        {
            l.Direction = StackDirection.Horizontal;
            l.Padding = new Insets(s.PaddingX, 0f);
            l.CrossAlign = LayoutAlign.Center;
            l.MainAlign = LayoutAlign.Center;
        });
        var label = new Ui(node, Theme).Text("Caption", caption, s.Text, TextAlign.MiddleCenter, wrap: false);
        var button = node.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        node.AddComponent<ControlLook>(look =>
        {
            look.Face = face ?? edge;
            look.Edge = face is null ? null : edge;
            look.Caption = label;
            look.Normal = s.Normal;
            look.Hover = s.Hover;
            look.Pressed = s.Pressed;
            look.Disabled = s.DisabledColors;
            look.PressedScale = s.PressedScale;
        });
        return button;
    }

    /// <summary>A horizontal slider with a filled track and a round handle.</summary>
    public Slider Slider(string name, float value = 0f, float min = 0f, float max = 1f, Action<float>? onChange = null, SliderStyle? style = null)
    {
        var s = style ?? Theme.Slider;
        var node = Child(name);
        node.AddComponent<Image>(i => i.Color = Rgba.Clear); // the whole height takes presses
        node.AddComponent<LayoutItem>(i => i.Height = s.Height);

        var track = Ignored(node.CreateChild("Track"));
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        track.SizeDelta = new Vector2(-s.HandleSize, s.TrackHeight);
        Rounded(track, s.Track, s.TrackHeight / 2f);
        var fill = track.CreateChild("Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeDelta = Vector2.Zero;
        Rounded(fill, s.Fill, s.TrackHeight / 2f);

        // The handle moves over the track's length, so at either end it still sits inside the slider.
        var area = Ignored(node.CreateChild("HandleArea")).Stretch(s.HandleSize / 2f, 0f, s.HandleSize / 2f, 0f);
        var handle = area.CreateChild("Handle");
        handle.AnchorMin = new Vector2(0f, 0.5f);
        handle.AnchorMax = new Vector2(0f, 0.5f);
        handle.SizeDelta = new Vector2(s.HandleSize);
        var ring = Rounded(handle, s.HandleEdge, 0f, ImageShape.Circle);
        var knob = Rounded(handle.CreateChild("Knob").Stretch(4f, 4f, 4f, 4f), s.Handle, 0f, ImageShape.Circle);

        var slider = node.AddComponent<Slider>(sl =>
        {
            sl.MinValue = min;
            sl.MaxValue = max;
            sl.SetValueWithoutNotify(value);
        });
        slider.FillRect = fill;
        slider.HandleRect = handle;
        if (onChange is not null)
        {
            slider.OnValueChanged.AddListener(onChange);
        }

        var p = Theme.Palette;
        node.AddComponent<ControlLook>(look =>
        {
            look.Face = knob;
            look.Edge = ring;
            look.Normal = new ControlColors(s.Handle, s.HandleEdge, default);
            look.Hover = new ControlColors(Shade.Lighten(s.Handle, 0.6f), s.HandleEdge, default);
            look.Pressed = look.Normal;
            look.Disabled = new ControlColors(p.PaperDark, p.InkFaint, default);
            look.PressedScale = 1f;
        });
        return slider;
    }

    /// <summary>A flat shape of a fixed size.</summary>
    public Image Image(string name, Rgba color, float width, float height, ImageShape shape = ImageShape.Rectangle, float cornerRadius = 0f)
    {
        var node = Child(name).Sized(width, height);
        return Rounded(node, color, cornerRadius, shape);
    }

    /// <summary>A picture from the content's sprites; it draws <paramref name="fallback"/> while the sprite is missing.</summary>
    public Image Sprite(string name, string sprite, float width, float height, Rgba? fallback = null)
    {
        var image = Image(name, fallback ?? Rgba.White, width, height);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A fixed gap along the stack.</summary>
    public Node Space(float size)
    {
        var node = Child("Space");
        node.AddComponent<LayoutItem>(i =>
        {
            i.Width = size;
            i.Height = size;
        });
        return node;
    }

    /// <summary>A spring: takes a share of the room left along the stack.</summary>
    public Node Flex(float grow = 1f) => Child("Flex").Grow(grow);

    /// <summary>A hairline across the stack.</summary>
    public Image Rule(string name = "Rule")
    {
        var node = Child(name);
        node.AddComponent<LayoutItem>(i => i.Height = 2f);
        return Rounded(node, Theme.Palette.Hairline, 0f);
    }

    /// <summary>A red seal: a rounded square with its characters in paper colour ("\n" breaks a seal into columns).</summary>
    public Node Seal(string name, string characters, float size)
    {
        var node = Child(name).Sized(size, size);
        Rounded(node, Theme.Palette.Seal, size * 0.06f);
        var lines = characters.Split('\n');
        var across = lines.Max(l => l.Length);
        var fontSize = size * (Math.Max(lines.Length, across) <= 1 ? 0.66f : 0.35f);
        Mark(node, "Characters", characters, fontSize, lineSpacing: 1.05f);
        return node;
    }

    /// <summary>An attribute's glyph: its character on a disc of its hue.</summary>
    public Node Glyph(string name, AttributeType type, float size)
    {
        var look = Theme.Attribute(type);
        var node = Child(name).Sized(size, size);
        Rounded(node, look.Hue, 0f, ImageShape.Circle);
        Mark(node, "Character", look.Glyph, size * 0.56f, lineSpacing: 1f);
        return node;
    }

    /// <summary>
    /// A card in the frame of its rarity tier (1 rarest … 5 commonest), of a fixed size; the body
    /// fills the column inside the frame. The tier's mark sits in the lower corner, so a tier
    /// reads without its colour too.
    /// </summary>
    public Node Card(string name, int tier, float width, float height, Action<Ui>? body = null)
    {
        var f = Theme.CardFrame(tier);
        var node = Child(name).Sized(width, height);
        if (f.Glow.A > 0f)
        {
            Rounded(Ignored(node.CreateChild("Glow").Stretch(-18f, -18f, -18f, -18f)), f.Glow, 34f);
        }

        Rounded(Ignored(node.CreateChild("Edge").Stretch()), f.Edge, 18f);
        var paper = Ignored(node.CreateChild("Paper").Stretch(f.EdgeWidth, f.EdgeWidth, f.EdgeWidth, f.EdgeWidth));
        Rounded(paper, f.Paper, MathF.Max(4f, 18f - f.EdgeWidth));
        if (f.Rule.A > 0f)
        {
            var inset = f.RuleInset - f.EdgeWidth;
            Outline(paper, "Rule", f.Rule, f.Paper, inset, tier == 1 ? 3f : 2f);
            if (tier == 1)
            {
                Outline(paper, "InnerRule", f.Rule, f.Paper, inset + 8f, 1.5f);
            }
        }

        if (f.CornerMarks)
        {
            var at = f.RuleInset - f.EdgeWidth;
            var dot = tier == 1 ? 16f : 12f;
            foreach (var (cx, cy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                var corner = paper.CreateChild("Corner");
                var anchor = new Vector2(cx, cy);
                corner.Place(anchor, new Vector2(cx == 0f ? at : -at, cy == 0f ? at : -at), new Vector2(dot), new Vector2(0.5f, 0.5f));
                Rounded(corner, f.Accent, 0f, tier == 1 ? ImageShape.Circle : ImageShape.Rectangle);
            }
        }

        var mark = paper.CreateChild("Mark");
        var markInset = MathF.Max(f.RuleInset, f.EdgeWidth) + (tier == 1 ? 14f : 8f);
        mark.Place(Vector2.One, new Vector2(-markInset, -markInset + 4f), new Vector2(60f, 40f), Vector2.One);
        mark.AddComponent<Label>(l =>
        {
            Apply(l, Theme.Type.Caption with { Color = f.Accent, Size = 30f, Bold = true, LineSpacing = 1f });
            l.Text = f.Mark;
            l.Alignment = TextAlign.LowerRight;
            l.Wrap = false;
            l.RaycastTarget = false;
        });

        var content = Ignored(node.CreateChild("Content").Stretch());
        content.AddComponent<StackLayout>(l =>
        {
            l.Padding = new Insets(MathF.Max(f.RuleInset, f.EdgeWidth) + 12f);
            l.Spacing = Theme.Space.S;
            l.CrossAlign = LayoutAlign.Stretch;
            l.MainAlign = LayoutAlign.Center;
        });
        body?.Invoke(new Ui(content, Theme));
        return node;
    }

    // ---- plumbing ------------------------------------------------------------------------------

    /// <summary>A new child of the builder's node.</summary>
    public Node Child(string name) => Node.CreateChild(name);

    private Node Container(string name, StackDirection direction, Action<Ui> body, float? spacing, Insets padding, LayoutAlign align, LayoutAlign justify)
    {
        var node = Child(name);
        if (!LayoutSystem.IsStacked(node))
        {
            node.Stretch(); // a top-level container fills what it stands in
        }

        node.AddComponent<StackLayout>(l =>
        {
            l.Direction = direction;
            l.Spacing = spacing ?? Theme.Space.M;
            l.Padding = padding;
            l.CrossAlign = align;
            l.MainAlign = justify;
        });
        body(new Ui(node, Theme));
        return node;
    }

    private static void Apply(Label label, TextStyle style)
    {
        label.FontSize = style.Size;
        label.Color = style.Color;
        label.Bold = style.Bold;
        label.LineSpacing = style.LineSpacing;
    }

    /// <summary>The bold characters in paper colour centred over a seal or a glyph's disc.</summary>
    private void Mark(Node node, string name, string characters, float fontSize, float lineSpacing)
    {
        var label = Ignored(node.CreateChild(name).Stretch()).AddComponent<Label>();
        label.Text = characters;
        label.FontSize = fontSize;
        label.LineSpacing = lineSpacing;
        label.Bold = true;
        label.Color = Theme.Palette.PaperLight;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
    }

    private static Node Ignored(Node node)
    {
        node.AddComponent<LayoutItem>(i => i.Ignore = true);
        return node;
    }

    private static Image Rounded(Node node, Rgba color, float radius, ImageShape? shape = null)
    {
        return node.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Shape = shape ?? (radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle);
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A line drawn as a band of colour with the paper laid inside it.</summary>
    private static void Outline(Node parent, string name, Rgba line, Rgba paper, float inset, float width)
    {
        var outer = Ignored(parent.CreateChild(name).Stretch(inset, inset, inset, inset));
        Rounded(outer, line, 8f);
        Rounded(Ignored(outer.CreateChild("Inside").Stretch(width, width, width, width)), paper, MathF.Max(2f, 8f - width));
    }

    /// <summary>
    /// An edge and a face: the node's own image is the edge (or the face when there is no edge),
    /// and a child laid inside it by the edge's width is the face.
    /// </summary>
    private static (Image Edge, Image? Face) Framed(Node node, Rgba edge, Rgba face, float edgeWidth, float radius)
    {
        var outer = Rounded(node, edgeWidth > 0f ? edge : face, radius);
        if (edgeWidth <= 0f)
        {
            return (outer, null);
        }

        var inner = Ignored(node.CreateChild("Face").Stretch(edgeWidth, edgeWidth, edgeWidth, edgeWidth));
        return (outer, Rounded(inner, face, MathF.Max(0f, radius - edgeWidth)));
    }
}
