using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The frame of a turned talent card, re-coloured for each talent's rarity tier: the paper it is
/// printed on, its edge, the inner rules, the corner marks and the glow of the rarest, and the
/// tier's mark in the lower corner so a tier reads without its colour too.
/// </summary>
public sealed class TierFrame : Component
{
    private const float Radius = 18f;

    private Image _glow = null!;
    private Image _edge = null!;
    private Image _paper = null!;
    private Image _rule = null!;
    private Image _ruleInside = null!;
    private Image _innerRule = null!;
    private Image _innerRuleInside = null!;
    private readonly Image[] _corners = new Image[4];
    private Label _mark = null!;

    /// <summary>The tier shown now (0 before the first <see cref="Apply"/>).</summary>
    public int Tier { get; private set; }

    /// <summary>The tier's mark as drawn in the corner.</summary>
    public string MarkText => _mark.Text;

    /// <summary>Builds the frame's parts under <paramref name="node"/>, which it covers.</summary>
    public static TierFrame Build(Node node, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(theme);
        var frame = node.AddComponent<TierFrame>();
        frame._glow = Shape(node, "Glow");
        frame._edge = Shape(node, "Edge");
        frame._paper = Shape(node, "Paper");
        frame._rule = Shape(frame._paper.Node, "Rule");
        frame._ruleInside = Shape(frame._rule.Node, "Inside");
        frame._innerRule = Shape(frame._paper.Node, "InnerRule");
        frame._innerRuleInside = Shape(frame._innerRule.Node, "Inside");
        for (var i = 0; i < 4; i++) frame._corners[i] = Shape(frame._paper.Node, "Corner" + i);
        var mark = frame._paper.Node.CreateChild("Mark");
        frame._mark = mark.AddComponent<Label>(l =>
        {
            l.FontSize = 32f;
            l.Bold = true;
            l.LineSpacing = 1f;
            l.Alignment = TextAlign.LowerRight;
            l.Wrap = false;
            l.RaycastTarget = false;
        });
        frame.Apply(theme.CardFrame(5));
        return frame;
    }

    /// <summary>Draws the frame of <paramref name="f"/>'s tier.</summary>
    public void Apply(CardFrameStyle f)
    {
        ArgumentNullException.ThrowIfNull(f);
        Tier = f.Tier;
        var rare = f.Tier == 1;

        _glow.Node.SetActive(f.Glow.A > 0f);
        _glow.Node.Stretch(-18f, -18f, -18f, -18f);
        Round(_glow, f.Glow, Radius + 16f);

        _edge.Node.Stretch();
        Round(_edge, f.Edge, Radius);

        var w = f.EdgeWidth;
        _paper.Node.Stretch(w, w, w, w);
        Round(_paper, f.Paper, MathF.Max(4f, Radius - w));

        var inset = f.RuleInset - w;
        var hasRule = f.Rule.A > 0f;
        _rule.Node.SetActive(hasRule);
        Band(_rule, _ruleInside, f.Rule, f.Paper, inset, rare ? 3f : 2f);
        _innerRule.Node.SetActive(hasRule && rare);
        Band(_innerRule, _innerRuleInside, f.Rule, f.Paper, inset + 8f, 1.5f);

        var dot = rare ? 16f : 12f;
        for (var i = 0; i < 4; i++)
        {
            var corner = _corners[i];
            corner.Node.SetActive(f.CornerMarks);
            var cx = i % 2;
            var cy = i / 2;
            corner.Node.Place(new Vector2(cx, cy), new Vector2(cx == 0 ? inset : -inset, cy == 0 ? inset : -inset), new Vector2(dot), new Vector2(0.5f, 0.5f));
            corner.Color = f.Accent;
            corner.Shape = rare ? ImageShape.Circle : ImageShape.Rectangle;
        }

        var markInset = MathF.Max(f.RuleInset, w) + (rare ? 14f : 8f) - w;
        _mark.Node.Place(Vector2.One, new Vector2(-markInset, -markInset + 4f), new Vector2(60f, 44f), Vector2.One);
        _mark.Text = f.Mark;
        _mark.Color = f.Accent;
    }

    private static Image Shape(Node parent, string name) =>
        parent.CreateChild(name).AddComponent<Image>(i => i.RaycastTarget = false);

    private static void Round(Image image, Rgba color, float radius)
    {
        image.Color = color;
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = radius;
    }

    /// <summary>A rule drawn as a band of colour with the paper laid inside it.</summary>
    private static void Band(Image band, Image inside, Rgba line, Rgba paper, float inset, float width)
    {
        band.Node.Stretch(inset, inset, inset, inset);
        Round(band, line, 8f);
        inside.Node.Stretch(width, width, width, width);
        Round(inside, paper, MathF.Max(2f, 8f - width));
    }
}
