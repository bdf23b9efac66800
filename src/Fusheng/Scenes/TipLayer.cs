using System.Numerics;

namespace Fusheng.Scenes;

/// <summary>What <see cref="TipLayer.Build"/> made: the slider and breathe tips, the value tips and the prompt page.</summary>
public sealed record TipLayerParts(TipQueue Queue, ValueTipManager Values, Tip Prompt);

/// <summary>
/// The layer of tips over the pages of a scene: slider and breathe tips, value tips and the prompt
/// page, with their templates. It goes on top of the pages, after the scene's bus and page
/// registry (the prompt page registers in both). Raise tips through their hooks:
/// <c>TipQueue.ShowTipAction(text)</c>, <c>TipQueue.ShowBreatheTipAction(text)</c>,
/// <c>ValueTipManager.ShowTipRectTransform(point, value)</c>, and
/// <c>EventSystemManager.Instance.Send(new TipPromptEvent(text))</c>.
/// </summary>
public static class TipLayer
{
    public const float SliderWidth = 760f;
    public const float SliderHeight = 104f;

    public static TipLayerParts Build(Node canvas, Theme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        theme ??= Theme.Default;
        var tips = canvas.CreateChild("Tips").Stretch();
        var queue = tips.AddComponent<TipQueue>(q =>
        {
            q._bgRect = tips;
            q._upSliderPrefab = SliderTemplate(theme);
            q._breathePrefab = BreatheTemplate(theme);
        });

        var valueArea = canvas.CreateChild("ValueTips").Stretch();
        var values = valueArea.AddComponent<ValueTipManager>(m => m._prefab = ValueTemplate(theme));

        var promptNode = canvas.CreateChild("Tip");
        promptNode.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(820f, 120f), new Vector2(0.5f, 0.5f));
        promptNode.AddComponent<AlphaGroup>(g =>
        {
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        // A sheet of paper with a hairline edge: the edge below, the face inset over it.
        var edge = promptNode.AddComponent<Image>();
        edge.Shape = ImageShape.RoundedRectangle;
        edge.CornerRadius = theme.Panel.CornerRadius;
        edge.Color = theme.Palette.Hairline;
        edge.RaycastTarget = false;
        var w = MathF.Max(1f, theme.Panel.EdgeWidth);
        var face = promptNode.CreateChild("Face").Stretch(w, w, w, w).AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = MathF.Max(0f, theme.Panel.CornerRadius - w);
        face.Color = theme.Palette.PaperLight;
        face.RaycastTarget = false;
        var promptText = Line(promptNode, theme.Type.Body with { Color = theme.Palette.Ink });
        var prompt = promptNode.AddComponent<Tip>(t => t._text = promptText);
        return new TipLayerParts(queue, values, prompt);
    }

    /// <summary>The slider tip: a line of paper-coloured text on an ink plate.</summary>
    public static Node SliderTemplate(Theme theme) =>
        Plate("TipSlider", theme.Palette.Ink with { A = 0.9f }, theme.Type.Body with { Color = theme.Palette.PaperLight }, TipType.UpSlider, isBreathe: false);

    /// <summary>The breathe tip: the same plate in the seal's red.</summary>
    public static Node BreatheTemplate(Theme theme) =>
        Plate("TipBreathe", theme.Palette.Seal with { A = 0.92f }, theme.Type.Body with { Color = theme.Palette.PaperLight }, TipType.Breathe, isBreathe: true);

    /// <summary>The value tip: a bold number in the seal's red.</summary>
    public static ValueTip ValueTemplate(Theme theme)
    {
        var node = new Node("ValueTip");
        var style = theme.Type.Number with { Color = theme.Palette.Seal };
        node.Place(Vector2.Zero, Vector2.Zero, new Vector2(240f, style.Size * 1.5f), new Vector2(0.5f, 0.5f));
        node.AddComponent<AlphaGroup>(g => g.BlocksRaycasts = false);
        var label = Line(node, style);
        return node.AddComponent<ValueTip>(v =>
        {
            v._text = label;
            v._minTextSize = (int)style.Size;
        });
    }

    private static Node Plate(string name, Rgba plateColour, TextStyle textStyle, TipType type, bool isBreathe)
    {
        var node = new Node(name);
        node.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(SliderWidth, SliderHeight), new Vector2(0.5f, 0.5f));
        node.AddComponent<AlphaGroup>(g =>
        {
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        var plate = node.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedRectangle;
        plate.CornerRadius = SliderHeight / 2f;
        plate.Color = plateColour;
        plate.RaycastTarget = false;
        var text = Line(node, textStyle);
        if (isBreathe)
        {
            node.AddComponent<TipBreathe>(t =>
            {
                t._text = text;
                t._tipType = type;
            });
        }
        else
        {
            node.AddComponent<TipSlider>(t =>
            {
                t._text = text;
                t._tipType = type;
            });
        }

        return node;
    }

    private static Label Line(Node parent, TextStyle style)
    {
        var node = parent.CreateChild("Text").Stretch(24f, 0f, 24f, 0f);
        var label = node.AddComponent<Label>();
        label.FontSize = style.Size;
        label.Color = style.Color;
        label.Bold = style.Bold;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }
}
