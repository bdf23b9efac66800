using System.Numerics;

namespace Fusheng.Scenes;

/// <summary>Small helpers the scene builders share to lay out nodes on the 1080×1920 canvas.</summary>
internal static class SceneBuilding
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A node covering its parent.</summary>
    public static Node Full(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        return node;
    }

    /// <summary>A full-size root of the scene (a canvas).</summary>
    public static Node Canvas(Scene scene, string name)
    {
        var root = scene.CreateRoot(name);
        root.Stretch();
        return root;
    }

    public static Image Fill(Node node, Rgba color)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A centred label line: <paramref name="y"/> is the offset of its centre from the parent's centre.</summary>
    public static Label Text(Node parent, string name, string text, float fontSize, Rgba color, float y, float width = 1000f, bool bold = false)
    {
        var node = parent.CreateChild(name);
        node.Place(Center, new Vector2(0f, y), new Vector2(width, fontSize * 1.5f), Center);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = false;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A red seal: a square with characters in the colour of the paper.</summary>
    public static Node Seal(Node parent, string name, string characters, float size, float fontSize, Vector2 position)
    {
        var seal = parent.CreateChild(name);
        seal.Place(Center, position, new Vector2(size), Center);
        var image = seal.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = size * 0.06f;
        image.Color = Palette.Seal;
        image.RaycastTarget = false;

        var textNode = Full(seal, "Characters");
        var label = textNode.AddComponent<Label>();
        label.Text = characters;
        label.FontSize = fontSize;
        label.LineSpacing = 1.05f;
        label.Color = Palette.PaperLight;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = false;
        label.Bold = true;
        label.RaycastTarget = false;
        return seal;
    }
}
