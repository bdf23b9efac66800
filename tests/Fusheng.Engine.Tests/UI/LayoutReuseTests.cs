/*
 * Compares incremental layout with full layout by fuzzing. Twin holds the two trees and a list
 * pairing their nodes; its edits draw random values once and apply them to both nodes of a pair.
 * In each frame the test makes its edits, steps the loop to lay out the kept tree, lays out the
 * free one in full, and only then compares them. A separate test follows one small tree by hand,
 * to show that a stack at rest is really skipped and that changes deep inside still reach it.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

/// <summary>
/// The layout pass keeps measured sizes and skips stacks whose subtree did not change. These
/// tests grow two identical random trees, edit both the same way frame after frame, lay one out
/// with the loop (reusing what it kept) and the other afresh, and want the same rectangles.
/// </summary>
public class LayoutReuseTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private const string Chars = "浮生周记一世春秋风雨人间山水天地日月年少老";

    /// <summary>The same random tree twice: one in the loop's scene, one free.</summary>
    private sealed class Twin
    {
        /// <summary>
        /// Seeded, so a failing seed replays the same tree and edits. Adding, removing or
        /// reordering draws changes what an existing seed covers.
        /// </summary>
        private readonly Random _rng;
        private int _names;

        public Twin(int seed, UiFixture f)
        {
            _rng = new Random(seed);
            // Kept hangs in the fixture's scene, where the loop lays it out. Fresh has no scene,
            // so its placement must repeat the same position and size by hand.
            Kept = UiFixture.Box(f.Root, "Root", 10, 10, 500, 900);
            Fresh = new Node("Root");
            Fresh.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(500, 900), Vector2.Zero);
            // The root pair has to come first, because Pick falls back to Pairs[0].
            Pairs.Add((Kept, Fresh));
            AddStack(Kept, Fresh);
            for (var i = 0; i < 12; i++)
            {
                Grow(depth: 0);
            }
        }

        public Node Kept { get; }

        public Node Fresh { get; }

        /// <summary>
        /// Holds the nodes still alive in both trees; Grow adds to it, and destroying a node must
        /// take out its whole subtree.
        /// </summary>
        public List<(Node Kept, Node Fresh)> Pairs { get; } = [];

        /// <summary>
        /// Draws up to 50 pairs and tests the filter on the kept node alone, since its twin has the
        /// same shape. After that it returns the root pair, which may not pass the filter, so edits
        /// that depend on the filter check again.
        /// </summary>
        private (Node Kept, Node Fresh) Pick(Func<Node, bool>? where = null)
        {
            for (var tries = 0; tries < 50; tries++)
            {
                var p = Pairs[_rng.Next(Pairs.Count)];
                if (where is null || where(p.Kept))
                {
                    return p;
                }
            }

            return Pairs[0];
        }

        /// <summary>
        /// The edit runs twice, so it must not draw random numbers itself, or the two trees would
        /// drift apart.
        /// </summary>
        private void Both(Action<Node> edit, (Node Kept, Node Fresh) pair)
        {
            edit(pair.Kept);
            edit(pair.Fresh);
        }

        private string Text()
        {
            // The length runs from 0 to 29, so empty texts occur, and about one character in
            // twelve is a line break.
            var n = _rng.Next(0, 30);
            var chars = new char[n];
            for (var i = 0; i < n; i++)
            {
                chars[i] = _rng.Next(12) == 0 ? '\n' : Chars[_rng.Next(Chars.Length)];
            }

            return new string(chars);
        }

        private void AddStack(Node a, Node b)
        {
            // All settings are drawn before the loop over the two nodes, so both stacks get equal
            // values: spacing 0, 4 or 8, and each padding side 0, 5 or 10.
            var vertical = _rng.Next(2) == 0;
            var spacing = _rng.Next(3) * 4f;
            var pad = new Insets(_rng.Next(3) * 5f, _rng.Next(3) * 5f, _rng.Next(3) * 5f, _rng.Next(3) * 5f);
            var cross = (LayoutAlign)_rng.Next(4);
            var main = (LayoutAlign)_rng.Next(4);
            foreach (var n in new[] { a, b })
            {
                n.AddComponent<StackLayout>(s =>
                {
                    s.Direction = vertical ? StackDirection.Vertical : StackDirection.Horizontal;
                    s.Spacing = spacing;
                    s.Padding = pad;
                    s.CrossAlign = cross;
                    s.MainAlign = main;
                });
            }
        }

        private Action<LayoutItem>? RandomItem()
        {
            if (_rng.Next(2) == 0)
            {
                // Half of the time there is no item at all, which exercises nodes laid out without
                // a LayoutItem.
                return null;
            }

            // Null leaves a size unset, which differs from zero. Fixed sizes turn up in one draw
            // of four, relative ones (0.1 to 0.9) in one of six.
            float? w = _rng.Next(4) == 0 ? _rng.Next(20, 200) : null;
            float? h = _rng.Next(4) == 0 ? _rng.Next(10, 120) : null;
            float? rw = _rng.Next(6) == 0 ? _rng.Next(1, 10) / 10f : null;
            float? rh = _rng.Next(6) == 0 ? _rng.Next(1, 10) / 10f : null;
            var grow = _rng.Next(3) == 0 ? _rng.Next(1, 3) : 0f;
            var minW = _rng.Next(5) == 0 ? _rng.Next(0, 60) : 0f;
            var minH = _rng.Next(5) == 0 ? _rng.Next(0, 40) : 0f;
            LayoutAlign? align = _rng.Next(3) == 0 ? (LayoutAlign)_rng.Next(4) : null;
            var ignore = _rng.Next(12) == 0;
            // The returned action only copies captured values, so it can run on both twins, or on
            // an item that already exists, with the same result.
            return i =>
            {
                i.Width = w;
                i.Height = h;
                i.RelativeWidth = rw;
                i.RelativeHeight = rh;
                i.Grow = grow;
                i.MinWidth = minW;
                i.MinHeight = minH;
                i.Align = align;
                i.Ignore = ignore;
            };
        }

        /// <summary>Adds a random child (a label, a stack or a plain box) under a random node.</summary>
        public void Grow(int depth)
        {
            // Labels stay leaves. The fallback root is acceptable here too, as it never carries a
            // label.
            var (pa, pb) = Pick(n => n.GetComponent<Label>() is null);
            var name = "N" + _names++;
            // 0 makes a label and 1 a stack; 2 adds neither and leaves a plain box.
            var kind = _rng.Next(depth > 2 ? 2 : 3);
            var stretch = _rng.Next(4) == 0;
            var rect = (x: (float)_rng.Next(0, 40), y: (float)_rng.Next(0, 40), w: (float)_rng.Next(10, 200), h: (float)_rng.Next(10, 100));
            var item = RandomItem();
            var text = Text();
            var wrap = _rng.Next(4) != 0;
            // Content fitting is considered only where the parent has no stack. Because && stops
            // early, no number is drawn under a stack.
            var fit = pa.GetComponent<StackLayout>() is null && _rng.Next(2) == 0;
            var fitWidth = _rng.Next(2) == 0;
            var a = pa.CreateChild(name);
            var b = pb.CreateChild(name);
            foreach (var n in new[] { a, b })
            {
                if (stretch)
                {
                    n.Stretch(rect.x, rect.y, rect.x, rect.y);
                }
                else
                {
                    n.Place(Vector2.Zero, new Vector2(rect.x, rect.y), new Vector2(rect.w, rect.h), Vector2.Zero);
                }

                if (item is not null)
                {
                    n.AddComponent(item);
                }
            }

            Pairs.Add((a, b));
            if (kind == 0)
            {
                foreach (var n in new[] { a, b })
                {
                    n.AddComponent<Label>(l =>
                    {
                        l.Text = text;
                        l.FontSize = 10;
                        l.Wrap = wrap;
                    });
                }
            }
            else if (kind == 1)
            {
                AddStack(a, b);
                if (fit)
                {
                    a.AddComponent<FitContent>(c => c.FitWidth = fitWidth);
                    b.AddComponent<FitContent>(c => c.FitWidth = fitWidth);
                }
            }
        }

        /// <summary>One random edit, made the same way on both trees.</summary>
        public void Edit()
        {
            // Cases 0 and 1 share one body, so text changes come up twice as often as any other
            // edit.
            switch (_rng.Next(12))
            {
                case 0:
                case 1:
                {
                    var text = Text();
                    var pair = Pick(n => n.GetComponent<Label>() is not null);
                    // If no label was found the pair is the root, and the check inside turns the
                    // edit into nothing.
                    Both(n => { if (n.GetComponent<Label>() is { } l) l.Text = text; }, pair);
                    break;
                }

                case 2:
                {
                    var pair = Pick(n => n.Parent is not null && n != Kept);
                    // The new state is read once from the kept node, so both twins are set to the
                    // same value and not toggled separately.
                    var on = !pair.Kept.ActiveSelf;
                    Both(n => n.SetActive(on), pair);
                    break;
                }

                case 3:
                    Grow(depth: 1);
                    break;
                case 4:
                {
                    var pair = Pick(n => n != Kept);
                    // Pick may have fallen back to the root, which must survive because all other
                    // nodes hang from it.
                    if (pair.Kept == Kept)
                    {
                        break;
                    }

                    // The subtree leaves the list before it is destroyed, while the parent links
                    // can still tell which nodes belong to it.
                    Pairs.RemoveAll(p => p.Kept == pair.Kept || p.Kept.IsDescendantOf(pair.Kept));
                    Both(Node.Destroy, pair);
                    break;
                }

                case 5:
                {
                    var moved = Pick(n => n != Kept);
                    var to = Pick(n => n.GetComponent<Label>() is null && n != moved.Kept && !n.IsDescendantOf(moved.Kept));
                    // A node cannot move under itself or its own descendant, as that would form a
                    // cycle. The test is repeated because either Pick can return the root without
                    // passing its filter.
                    if (moved.Kept == Kept || to.Kept == moved.Kept || to.Kept.IsDescendantOf(moved.Kept))
                    {
                        break;
                    }

                    // The upper bound of Next is exclusive, so the + 1 allows a place after the
                    // last child.
                    var index = _rng.Next(to.Kept.Children.Count + 1);
                    moved.Kept.SetParent(to.Kept, index);
                    moved.Fresh.SetParent(to.Fresh, index);
                    break;
                }

                case 6:
                {
                    var size = new Vector2(_rng.Next(100, 700), _rng.Next(100, 1000));
                    // One time in three the root is resized on purpose, which changes the space
                    // available to everything below; otherwise any pair may be chosen.
                    var pair = _rng.Next(3) == 0 ? (Kept, Fresh) : Pick();
                    Both(n => n.SizeDelta = size, pair);
                    break;
                }

                case 7:
                {
                    // When no item is drawn, only Grow is reset, and an existing item keeps its
                    // other values.
                    var item = RandomItem() ?? (i => i.Grow = 0f);
                    var pair = Pick();
                    Both(n => item(n.GetComponent<LayoutItem>() ?? n.AddComponent<LayoutItem>()), pair);
                    break;
                }

                case 8:
                {
                    var spacing = _rng.Next(4) * 3f;
                    var pair = Pick(n => n.GetComponent<StackLayout>() is not null);
                    Both(n => { if (n.GetComponent<StackLayout>() is { } s) s.Spacing = spacing; }, pair);
                    break;
                }

                case 9:
                {
                    var pair = Pick(n => n.GetComponent<StackLayout>() is not null || n.GetComponent<Label>() is not null);
                    Both(n =>
                    {
                        // The root's stack is never switched off. A node with neither a stack to
                        // switch nor a label is left alone.
                        if (n.GetComponent<StackLayout>() is { } s && n != Kept && n != Fresh) s.Enabled = !s.Enabled;
                        else if (n.GetComponent<Label>() is { } l) l.FontSize = l.FontSize == 10 ? 20 : 10;
                    }, pair);
                    break;
                }

                case 10:
                {
                    var pair = Pick(n => n.Parent is not null && n != Kept);
                    var index = _rng.Next(4);
                    Both(n => n.SetSiblingIndex(index), pair);
                    break;
                }

                default:
                {
                    var pair = Pick(n => n.GetComponent<Label>() is not null);
                    Both(n => { if (n.GetComponent<Label>() is { } l) l.Wrap = !l.Wrap; }, pair);
                    break;
                }
            }
        }

        public void AssertSame(string when)
        {
            foreach (var (a, b) in Pairs)
            {
                // Placement is compared exactly, with no tolerance: reusing a kept size must give
                // the very same numbers as measuring again.
                if (a.AnchorMin != b.AnchorMin || a.AnchorMax != b.AnchorMax || a.Pivot != b.Pivot
                    || a.AnchoredPosition != b.AnchoredPosition || a.SizeDelta != b.SizeDelta)
                {
                    Assert.Fail($"{when}: {a.Path} kept {a.AnchoredPosition} {a.SizeDelta}, afresh {b.AnchoredPosition} {b.SizeDelta}");
                }

                // Each node keeps its canvas rectangle until its own placement or its parent's
                // changes: what it reads must be what the chain of rectangles gives now.
                var (corner, size) = OnCanvas(a);
                // A stretched node can get a negative size when its insets exceed its parent. A
                // corner at 50 with size -20 is then read as starting at 30 with width 20.
                var topLeft = Vector2.Min(corner, corner + size);
                var kept = a.GetWorldRect();
                // Here a small tolerance is needed, since the two ways of adding up the chain may
                // round differently.
                if (Vector2.Distance(new Vector2(kept.X, kept.Y), topLeft) > 1e-3f || Vector2.Distance(new Vector2(kept.Width, kept.Height), Vector2.Abs(size)) > 1e-3f)
                {
                    Assert.Fail($"{when}: {a.Path} reads {kept} on the canvas, its rectangles give {topLeft} {size}");
                }
            }
        }

        // Unscaled and unturned, as the trees here are: the corner at the rectangle's origin and its size on the canvas.
        private static (Vector2 Corner, Vector2 Size) OnCanvas(Node n)
        {
            // Recurses up to the node without a parent, which is measured against its scene's
            // canvas, or against the reference size if it has no scene.
            var (parentCorner, parentSize) = n.Parent is null ? (Vector2.Zero, n.Scene?.CanvasSize ?? Canvas.ReferenceSize) : OnCanvas(n.Parent);
            // Take a parent 500 wide, anchors 0 and 1, SizeDelta -40, pivot 0.5 and position 0:
            // the size is 460, the pivot lands at 250, and the corner at 250 - 230 = 20.
            var size = (n.AnchorMax - n.AnchorMin) * parentSize + n.SizeDelta;
            var pivot = Vector2.Lerp(n.AnchorMin, n.AnchorMax, n.Pivot) * parentSize + n.AnchoredPosition;
            return (parentCorner + pivot - n.Pivot * size, size);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [MemberData(nameof(ManySeeds))]
    public void Random_trees_edited_frame_after_frame_lay_out_as_laying_out_everything(int seed)
    {
        var f = new UiFixture();
        var twin = new Twin(seed, f);
        // A second generator decides how many edits a frame gets, so these draws do not disturb
        // the twin's own sequence.
        var rng = new Random(seed * 7919);
        for (var frame = 0; frame < 400; frame++)
        {
            // Some frames change nothing: a tree at rest must stay as laid out.
            var edits = rng.Next(4) == 0 ? 0 : rng.Next(1, 4);
            for (var e = 0; e < edits; e++)
            {
                twin.Edit();
            }

            // The step must follow the edits and precede the comparison. It does not reach the
            // free tree, which is laid out separately on the next line.
            f.Loop.Step(1f / 60f);
            LayoutSystem.ApplyAfresh(twin.Fresh);
            twin.AssertSame($"seed {seed}, frame {frame}");
        }
    }

    // More trees than the six above: what the layout may skip depends on the shape around an edit.
    public static IEnumerable<object[]> ManySeeds() => Enumerable.Range(100, 30).Select(i => new object[] { i });

    [Fact]
    public void A_stack_at_rest_is_not_arranged_again_but_an_edit_deep_inside_reaches_it()
    {
        var f = new UiFixture();
        var column = UiFixture.Box(f.Root, "Column", 0, 0, 300, 500);
        column.AddComponent<StackLayout>();
        var row = column.CreateChild("Row");
        row.AddComponent<StackLayout>(s => s.Direction = StackDirection.Horizontal);
        var label = row.CreateChild("Label").AddComponent<Label>(l => { l.Text = "浮生"; l.FontSize = 10; });
        f.Loop.Step(1f / 60f);
        // A second step lets the tree settle before the arranged mark is sampled.
        f.Loop.Step(1f / 60f);
        var arranged = column.LayoutArrangedAt;

        f.Loop.Step(1f / 60f);
        Assert.Equal(arranged, column.LayoutArrangedAt);

        label.Text = "浮生周记一世";
        f.Loop.Step(1f / 60f);
        // The text sits two levels below the column, so the change has to travel up through the
        // row for the column to be arranged again.
        Assert.True(column.LayoutArrangedAt > arranged);
        // Six full-width characters at font size 10 take 10 each, making 60; the doubled measurer
        // below turns that into 120.
        Assert.Equal(60f, label.Node.Size.X);

        // A new text measurer makes every kept size stale.
        TextMeasurer.Current = new WideMeasurer();
        f.Loop.Step(1f / 60f);
        Assert.Equal(120f, label.Node.Size.X);
    }

    /// <summary>
    /// Doubles the headless widths but keeps the line height at the font size, so only widths can
    /// change when it is swapped in.
    /// </summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => 2f * HeadlessTextMeasurer.Instance.MeasureWidth(text, fontSize);

        public float LineHeight(float fontSize) => fontSize;
    }
}
