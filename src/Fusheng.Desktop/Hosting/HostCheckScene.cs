/*
 * Builds one fixed screen in code: a background, two text blocks, a button, a ring, a partly
 * filled dial and a progress bar. Boot creates the scene through the loop it is given, then hangs
 * each element under a single root, so positions are relative to that root or to a parent element.
 * Sizes, colours and fill amounts are constants, and no reference to the scene is kept here.
 */
using System.Numerics;
using Fusheng.Engine;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// A small scene that exercises every kind of graphic the renderer draws; the host shows it
/// while the game's own scenes are not part of the build.
/// </summary>
internal static class HostCheckScene
{
    public static void Boot(GameLoop loop, int? seed)
    {
        var scene = loop.Scenes.CreateScene("HostCheck");
        var root = scene.CreateRoot("Canvas");
        root.Stretch();
        root.AddComponent<Image>().Color = Rgba.FromHex("#F3EBDD");

        // The offset of 160 plus the height of 140 ends at 300, which leaves 60 before the body
        // text at 360.
        var title = root.CreateChild("Title").Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(960, 140), new Vector2(0.5f, 0f));
        var label = title.AddComponent<Label>();
        label.Text = "浮生周记";
        label.FontSize = 110;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = Rgba.FromHex("#3B2F2A");

        var body = root.CreateChild("Body").Place(new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(900, 300), new Vector2(0.5f, 0f));
        var text = body.AddComponent<Label>();
        // At size 44 these 45 full-width characters need about 1980 units, over twice the 900
        // width, so the text also exercises wrapping and line spacing.
        text.Text = "一周一世，浮生若梦。你出生在江南的一个小镇，父母经营着一间茶铺。每一周，都是一段新的人生。";
        text.FontSize = 44;
        text.LineSpacing = 1.3f;
        text.Color = Rgba.FromHex("#5A4A42");

        var button = root.CreateChild("Start").Place(new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(560, 140));
        var face = button.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        // Below half the height (70), so the short sides keep a straight stretch of 60.
        face.CornerRadius = 40;
        face.Color = Rgba.FromHex("#B5523B");
        button.AddComponent<Button>();
        var caption = button.CreateChild("Caption").Stretch().AddComponent<Label>();
        caption.Text = "开始人生";
        caption.FontSize = 56;
        caption.Alignment = TextAlign.MiddleCenter;
        caption.Color = Rgba.White;

        var ring = root.CreateChild("Ring").Place(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Shape = ImageShape.Ring;
        ringImage.RingThickness = 24;
        ringImage.Color = Rgba.FromHex("#6C8EAD");

        var dial = root.CreateChild("Dial").Place(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        var dialImage = dial.AddComponent<Image>();
        dialImage.Shape = ImageShape.Circle;
        dialImage.FillMethod = FillMethod.Radial360;
        dialImage.FillOrigin = FillOrigin.Top;
        // 0.7 of a full turn is 252 degrees.
        dialImage.FillAmount = 0.7f;
        dialImage.Color = Rgba.FromHex("#D9A441");

        var bar = root.CreateChild("Bar").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 240), new Vector2(800, 36));
        bar.AddComponent<Image>().Color = Rgba.FromHex("#D8CCBB");
        // The fill is a separate child so that the track behind it stays whole; 0.6 of 800 is 480.
        var fill = bar.CreateChild("Fill").Stretch().AddComponent<Image>();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.6f;
        fill.Color = Rgba.FromHex("#7A9E7E");
    }
}
