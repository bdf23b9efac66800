/*
 * Checks where the layout puts nodes and how large it makes them, in exact numbers. A test builds
 * a small tree with the helpers Child, Text and Stack, runs one frame through UiFixture.Step, then
 * compares positions that Rect reads back in the parent's units. Boxes start with placeholder
 * sizes, so a matching rectangle shows that the layout wrote it. Later steps change a text, the
 * canvas or a parent's size and expect the next frame to have settled the whole tree. One test
 * calls LayoutSystem.Apply directly on a tree that belongs to no scene.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so StartFresh runs before
    /// each one.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    // Headless measurer at font size 10: a CJK character is 10 wide, a line 10 high.
    private static Node Child(Node parent, string name, float? width = null, float? height = null, Action<LayoutItem>? item = null)
    {
        // The 1 × 1 size is a placeholder: a child that still measures 1 after a step was not laid
        // out along that axis.
        var node = UiFixture.Box(parent, name, 0, 0, 1, 1);
        // Without any of the three arguments the node gets no LayoutItem, so the stack has to work
        // from its defaults.
        if (width is not null || height is not null || item is not null)
        {
            node.AddComponent<LayoutItem>(i =>
            {
                i.Width = width;
                i.Height = height;
                // Runs after Width and Height are set, so the callback can override them.
                item?.Invoke(i);
            });
        }

        return node;
    }

    private static Label Text(Node parent, string name, string text, float lineSpacing = 1f)
    {
        // The label's node carries no LayoutItem; tests that need an alignment or a grow weight
        // add one themselves.
        var node = UiFixture.Box(parent, name, 0, 0, 1, 1);
        return node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 10;
            l.LineSpacing = lineSpacing;
        });
    }

    /// <summary>
    /// Children stretch across the stack unless a test passes another alignment, which is why many
    /// expected rectangles span the full inner width or height. MainAlign is left at its default
    /// here.
    /// </summary>
    private static StackLayout Stack(Node node, StackDirection direction, float spacing = 0f, Insets padding = default, LayoutAlign cross = LayoutAlign.Stretch) =>
        node.AddComponent<StackLayout>(s =>
        {
            s.Direction = direction;
            s.Spacing = spacing;
            s.Padding = padding;
            s.CrossAlign = cross;
        });

    // Top-left and size in the parent's units.
    private static RectF Rect(Node n)
    {
        // The node needs a parent: a root would fail here. Multiplying by the inverted parent
        // matrix cancels what both share, leaving the child's own offset. The size comes straight
        // from Node.Size, so scaling or rotation would not show in it.
        var parent = n.Parent!;
        Matrix3x2.Invert(parent.WorldMatrix, out var toParent);
        var m = n.WorldMatrix * toParent;
        var a = Vector2.Transform(Vector2.Zero, m);
        return new RectF(a.X, a.Y, n.Size.X, n.Size.Y);
    }

    [Fact]
    public void A_column_keeps_padding_and_spacing_skips_inactive_children_and_shares_the_rest_with_growers()
    {
        var f = new UiFixture();
        var column = UiFixture.Box(f.Root, "Column", 0, 0, 300, 500);
        // The insets run left, top, right, bottom. Inside the 300 × 500 column that leaves 300 -
        // 10 - 30 = 260 across and 500 - 20 - 40 = 440 down.
        Stack(column, StackDirection.Vertical, spacing: 5, padding: new Insets(10, 20, 30, 40));
        var header = Child(column, "Header", height: 50);
        var title = Text(column, "Title", "一二三");
        title.Node.AddComponent<LayoutItem>(i => i.Align = LayoutAlign.Center);
        // At 1000 high this child would use up more than the whole column, so counting it by
        // mistake would leave nothing for Body.
        Child(column, "Hidden", height: 1000).SetActive(false);
        var body = Child(column, "Body", item: i => i.Grow = 1);
        var footer = Child(column, "Footer", width: 100, height: 30, item: i => i.Align = LayoutAlign.End);

        f.Step();

        Assert.Equal(new RectF(10, 20, 260, 50), Rect(header));
        // Three characters are 30 wide: x is 10 + (260 - 30) / 2 = 125, and y is 20 + 50 + 5 = 75.
        Assert.Equal(new RectF(125, 75, 30, 10), Rect(title.Node)); // centred across the 260 inside
        // 440 inside; 50 + 10 + 30 and three gaps of 5 leave 335 for the grower.
        Assert.Equal(new RectF(10, 90, 260, 335), Rect(body));
        // End alignment gives x = 10 + 260 - 100 = 170. The bottom edge, 430 + 30 = 460, meets the
        // padding of 40 exactly.
        Assert.Equal(new RectF(170, 430, 100, 30), Rect(footer));
    }

    [Theory]
    [InlineData(LayoutAlign.Start, 10f, 10f)]
    [InlineData(LayoutAlign.Center, 65f, 30f)]
    [InlineData(LayoutAlign.End, 120f, 50f)]
    public void A_row_places_children_along_and_across_by_its_alignment(LayoutAlign align, float firstX, float y)
    {
        var f = new UiFixture();
        var row = UiFixture.Box(f.Root, "Row", 0, 0, 200, 80);
        var stack = Stack(row, StackDirection.Horizontal, spacing: 10, padding: 10, cross: align);
        // Set after the helper, which covers the cross axis alone, so that one theory value drives
        // both axes.
        stack.MainAlign = align;
        var a = Child(row, "A", 40, 20);
        var b = Child(row, "B", 20, 20);

        f.Step();

        // 180 inside, 70 used: the 110 over goes before, around or after the pair.
        Assert.Equal(new RectF(firstX, y, 40, 20), Rect(a));
        // The second child follows by the first one's width plus the spacing, 40 + 10, whatever
        // the alignment.
        Assert.Equal(new RectF(firstX + 50, y, 20, 20), Rect(b));
    }

    [Fact]
    public void Growers_share_by_weight_relative_sizes_follow_the_parent_and_an_overflow_is_taken_back()
    {
        var f = new UiFixture();
        var row = UiFixture.Box(f.Root, "Row", 0, 0, 220, 40);
        Stack(row, StackDirection.Horizontal, spacing: 10, padding: 10);
        // The share is taken from the 200 inside the padding; half of the full 220 would give 110.
        var half = Child(row, "Half", item: i => i.RelativeWidth = 0.5f);
        var one = Child(row, "One", item: i => i.Grow = 1);
        var three = Child(row, "Three", item: i => i.Grow = 3);

        f.Step();

        // 200 inside: half is 100, two gaps 20, the growers split 80 as 20 and 60; all 20 high.
        Assert.Equal(new RectF(10, 10, 100, 20), Rect(half));
        Assert.Equal(new RectF(120, 10, 20, 20), Rect(one));
        Assert.Equal(new RectF(150, 10, 60, 20), Rect(three));

        // A long label that grows gives back what overflows and wraps onto more lines.
        var f2 = new UiFixture();
        var row2 = UiFixture.Box(f2.Root, "Row", 0, 0, 100, 10);
        // Stack returns the component, and its Node leads back to the row. FitContent fits the
        // height by default, while the width of 100 stays fixed.
        Stack(row2, StackDirection.Horizontal, cross: LayoutAlign.Start).Node.AddComponent<FitContent>();
        Child(row2, "Icon", 20, 10);
        var text = Text(row2, "Text", "一二三四五六七八九十");
        text.Node.AddComponent<LayoutItem>(i => i.Grow = 1);

        f2.Step();

        // The text wants 100 but gets 100 - 20 = 80, so eight characters fit on the first line and
        // two wrap. The row then grows from 10 to 20 high.
        Assert.Equal(new RectF(20, 0, 80, 20), Rect(text.Node));
        Assert.Equal(20f, row2.Size.Y);
    }

    [Fact]
    public void Entries_grow_with_their_text_and_the_scroll_content_with_its_entries()
    {
        var f = new UiFixture();
        var viewport = UiFixture.Box(f.Root, "Viewport", 0, 0, 120, 300);
        var content = viewport.CreateChild("Content");
        // Anchored along the viewport's top edge with no extra size, the content takes its width
        // of 120 from the viewport and its height from FitContent. The pivot at the top keeps that
        // edge in place as the height changes.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = Vector2.Zero;
        Stack(content, StackDirection.Vertical, spacing: 10);
        content.AddComponent<FitContent>();

        Label Entry(string name, string text)
        {
            // An entry has a stack but no FitContent: the outer stack asks it for its height and
            // sizes it.
            var entry = content.CreateChild(name);
            Stack(entry, StackDirection.Vertical, padding: 5);
            return Text(entry, "Text", text, lineSpacing: 1.5f);
        }

        var first = Entry("First", "一二三");
        var second = Entry("Second", "四五");
        f.Step();
        // One line is 10 high whatever the line spacing, plus 5 of padding above and below. Two
        // entries and the gap make 20 + 10 + 20 = 50.
        Assert.Equal(new RectF(0, 0, 120, 20), Rect(first.Node.Parent!));
        Assert.Equal(new RectF(0, 30, 120, 20), Rect(second.Node.Parent!));
        Assert.Equal(50f, content.Size.Y);

        // 25 characters wrap at the 110 inside onto three lines: 10 + 2 × 15 high.
        first.Text = new string('字', 25);
        f.Step();
        // 110 holds eleven characters, so 25 break as 11, 11 and 3. The change has to travel from
        // label to entry to content within a single step.
        Assert.Equal(new RectF(5, 5, 110, 40), Rect(first.Node));
        Assert.Equal(new RectF(0, 0, 120, 50), Rect(first.Node.Parent!));
        Assert.Equal(new RectF(0, 60, 120, 20), Rect(second.Node.Parent!));
        Assert.Equal(80f, content.Size.Y);
        Assert.Equal(0f, Rect(content).Y); // grows downwards from its top

        // An entry switched off closes its gap.
        first.Node.Parent!.SetActive(false);
        f.Step();
        Assert.Equal(new RectF(0, 0, 120, 20), Rect(second.Node.Parent!));
        Assert.Equal(20f, content.Size.Y);
    }

    [Fact]
    public void Nested_stacks_size_from_the_inside_out_and_place_from_the_outside_in()
    {
        var f = new UiFixture();
        var card = UiFixture.Box(f.Root, "Card", 100, 100, 10, 10);
        Stack(card, StackDirection.Vertical, spacing: 4, padding: 8, cross: LayoutAlign.Start);
        // Both axes are fitted here, so nothing of the initial 10 × 10 size should remain.
        card.AddComponent<FitContent>(c => c.FitWidth = true);
        Text(card, "Name", "天赋名");
        var row = card.CreateChild("Stats");
        Stack(row, StackDirection.Horizontal, spacing: 6, cross: LayoutAlign.Center);
        Child(row, "Glyph", 24, 24);
        var value = Text(row, "Value", "一二三四五");

        f.Step();

        // The row is 24 + 6 + 50 wide and as tall as its glyph; the card wraps both with padding.
        Assert.Equal(new RectF(8, 22, 80, 24), Rect(row));
        // Centred in the 24-high row: (24 - 10) / 2 = 7.
        Assert.Equal(new RectF(30, 7, 50, 10), Rect(value.Node));
        // Width is 8 + 80 + 8 = 96, and height is 8 + 10 + 4 + 24 + 8 = 54.
        Assert.Equal(new Vector2(96, 54), card.Size);
        Assert.Equal((100f, 100f), (Rect(card).X, Rect(card).Y)); // placed by its own anchors
    }

    [Fact]
    public void A_resized_window_relays_the_tree_in_the_same_frame()
    {
        var f = new UiFixture();
        var page = f.Root.CreateChild("Page").Stretch();
        Stack(page, StackDirection.Vertical, spacing: 20, padding: 40);
        var banner = Child(page, "Banner", height: 100);
        var button = Child(page, "Button", height: 60, item: i => { i.RelativeWidth = 0.5f; i.Align = LayoutAlign.Center; });
        var rest = Child(page, "Rest", item: i => i.Grow = 1);
        f.Step();
        Assert.Equal(new RectF(40, 40, 1000, 100), Rect(banner));
        // Half of the 1000 inside is 500, centred at 40 + (1000 - 500) / 2 = 290.
        Assert.Equal(new RectF(290, 160, 500, 60), Rect(button));
        Assert.Equal(1920f - 80 - 100 - 60 - 40, rest.Size.Y);

        // The counter is static, so a write to any node's layout during the idle frame would show.
        var version = Node.LayoutVersion;
        f.Step();
        Assert.Equal(version, Node.LayoutVersion); // at rest the layout writes nothing

        f.Scene.CanvasSize = new Vector2(720, 1280);
        // One step must be enough; a layout that lagged a frame behind the canvas would still show
        // the old widths.
        f.Step();
        Assert.Equal(new RectF(40, 40, 640, 100), Rect(banner));
        Assert.Equal(new RectF(200, 160, 320, 60), Rect(button));
        Assert.Equal(1280f - 80 - 100 - 60 - 40, rest.Size.Y);

        // A parent resized by code relays its children the same way.
        var panel = UiFixture.Box(f.Root, "Panel", 0, 0, 300, 100);
        Stack(panel, StackDirection.Horizontal);
        var left = Child(panel, "Left", item: i => i.Grow = 1);
        var right = Child(panel, "Right", item: i => i.Grow = 1);
        f.Step();
        // Changes the size from outside the layout; the growers must go from 150 to 250 wide,
        // though nothing on them was touched.
        panel.SizeDelta = new Vector2(500, 100);
        f.Step();
        Assert.Equal(new RectF(0, 0, 250, 100), Rect(left));
        Assert.Equal(new RectF(250, 0, 250, 100), Rect(right));
    }

    [Fact]
    public void Apply_lays_out_a_tree_without_a_loop_and_ignored_children_keep_their_own_anchors()
    {
        // Belongs to no scene, so no frame loop can lay it out before Apply does.
        var root = new Node("Panel");
        root.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 10));
        root.AddComponent<StackLayout>(s => s.Padding = 10);
        root.AddComponent<FitContent>();
        var backdrop = root.CreateChild("Backdrop").Stretch(2, 2, 2, 2);
        backdrop.AddComponent<LayoutItem>(i => i.Ignore = true);
        Child(root, "Line", height: 30);

        LayoutSystem.Apply(root);

        // 10 + 30 + 10 = 50 high: the ignored backdrop adds nothing to the fitted height.
        Assert.Equal(new Vector2(200, 50), root.Size);
        // The backdrop stretches to the parent less 2 per side. Its height of 46 follows from the
        // fitted 50, not the initial 10.
        Assert.Equal(new RectF(2, 2, 196, 46), Rect(backdrop));
        Assert.Equal(new RectF(10, 10, 180, 30), Rect(root.Find("Line")!));
    }

    [Fact]
    public void Layout_lengths_refuse_negative_and_non_finite_values()
    {
        // Needs no node: the setters check the value themselves, so a bad length fails at the
        // assignment and not later during layout.
        var item = new LayoutItem();
        Assert.Throws<ArgumentOutOfRangeException>(() => item.Width = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => item.Grow = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => item.RelativeWidth = float.PositiveInfinity);
        item.Width = null;
        Assert.Null(item.Width);
    }
}
