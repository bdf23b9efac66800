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
    public const float SliderHeight = 96f;
    public const float TextSize = 40f;

    public static TipLayerParts Build(Node canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var tips = canvas.CreateChild("Tips").Stretch();
        var queue = tips.AddComponent<TipQueue>(q =>
        {
            q._bgRect = tips;
            q._upSliderPrefab = SliderTemplate();
            q._breathePrefab = BreatheTemplate();
        });

        var valueArea = canvas.CreateChild("ValueTips").Stretch();
        var values = valueArea.AddComponent<ValueTipManager>(m => m._prefab = ValueTemplate());

        var promptNode = canvas.CreateChild("Tip");
        promptNode.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(820f, 120f), new Vector2(0.5f, 0.5f));
        promptNode.AddComponent<AlphaGroup>(g =>
        {
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        var plate = promptNode.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedRectangle;
        plate.CornerRadius = 18f;
        plate.Color = Palette.PaperLight;
        plate.RaycastTarget = false;
        var promptText = Line(promptNode, Palette.Ink);
        var prompt = promptNode.AddComponent<Tip>(t => t._text = promptText);
        return new TipLayerParts(queue, values, prompt);
    }

    /// <summary>The slider tip: a line of paper-coloured text on an ink plate.</summary>
    public static Node SliderTemplate() => Plate("TipSlider", Palette.Ink with { A = 0.9f }, Palette.PaperLight, TipType.UpSlider, isBreathe: false);

    /// <summary>The breathe tip: the same plate in the seal's red.</summary>
    public static Node BreatheTemplate() => Plate("TipBreathe", Palette.Seal with { A = 0.92f }, Palette.PaperLight, TipType.Breathe, isBreathe: true);

    /// <summary>The value tip: a bold number in ink.</summary>
    public static ValueTip ValueTemplate()
    {
        var node = new Node("ValueTip");
        node.Place(Vector2.Zero, Vector2.Zero, new Vector2(220f, 64f), new Vector2(0.5f, 0.5f));
        node.AddComponent<AlphaGroup>(g => g.BlocksRaycasts = false);
        var label = Line(node, Palette.Seal);
        label.Bold = true;
        return node.AddComponent<ValueTip>(v => v._text = label);
    }

    private static Node Plate(string name, Rgba plateColour, Rgba textColour, TipType type, bool isBreathe)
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
        var text = Line(node, textColour);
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

    private static Label Line(Node parent, Rgba colour)
    {
        var node = parent.CreateChild("Text").Stretch(24f, 0f, 24f, 0f);
        var label = node.AddComponent<Label>();
        label.FontSize = TextSize;
        label.Color = colour;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }
}
