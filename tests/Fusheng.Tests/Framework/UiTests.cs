/*
 * Builds pages through the Ui builder on a headless GameLoop, then checks layout, control states,
 * scrolling and the theme's own values. Each page test calls MakePage, describes its content in
 * nested lambdas, steps the loop so that layout and looks are up to date, and finds nodes by their
 * slash-separated names. Pointer input is fed to the loop's InputSystem and shows in the controls
 * after further steps. Colours are judged by the luminance and contrast helpers at the end of the
 * class.
 */
using System.Numerics;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework;

public class UiTests
{
    /// <summary>
    /// The expected sizes and colours are mostly read from this theme, the same one the pages are
    /// built with, so a change to the theme moves both sides. Literal pixel values in the tests do
    /// not follow it.
    /// </summary>
    private static readonly Theme T = Theme.Default;

    private readonly EngineContext _context = EngineContext.StartFresh();

    private static (GameLoop Loop, Node Page) MakePage()
    {
        // Set before any text is built, so that text sizes come from the headless measurer and the
        // pixel values expected here do not depend on a real font.
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var loop = new GameLoop();
        var page = loop.Scenes.CreateScene("ui").CreateRoot("Page").Stretch();
        return (loop, page);
    }

    private static RectF Rect(Node n) => n.GetWorldRect();

    [Fact]
    public void A_page_written_as_its_structure_lays_out_as_written()
    {
        // The lambdas passed to Ui.Build assign the captured locals start and line, which is why
        // they are declared nullable and read only after the build.
        var (loop, page) = MakePage();
        var clicks = 0;
        Button? start = null;
        Label? line = null;
        Ui.Build(page, T, ui => ui.Column("Body", c =>
        {
            c.Text("Title", "浮生周记", T.Type.Display, TextAlign.MiddleCenter);
            line = c.Text("Line", "一二三", T.Type.Body);
            c.Row("Buttons", r =>
            {
                start = r.Button("Start", "新的一世", () => clicks++, T.PrimaryButton).Grow();
                r.Button("Wheel", "命运之轮");
            }, spacing: 24);
            c.Flex();
            c.Text("Foot", "尾", T.Type.Caption);
        }, spacing: 10, padding: 60));

        loop.Step(1f / 60f);

        // The page is 1080 by 1920, so a padding of 60 leaves 960 across. The title takes 168 from
        // y = 60, and after a spacing of 10 the next line starts at 60 + 168 + 10 = 238.
        var title = page.Find("Body/Title")!;
        var buttons = page.Find("Body/Buttons")!;
        Assert.Equal(new RectF(60, 60, 960, 168), Rect(title)); // headless: a line is one font size high
        Assert.Equal(new RectF(60, 238, 960, 44), Rect(line!.Node));
        Assert.Equal(T.Button.Height, buttons.Size.Y);
        // The outlined button is as wide as its caption and padding; the primary one takes the rest.
        var wheel = page.Find("Body/Buttons/Wheel")!;
        // Four characters at 44 each, plus the padding on both sides.
        Assert.Equal(4 * 44 + 2 * T.Button.PaddingX, wheel.Size.X);
        // Of the inner 960, the row's spacing of 24 and the outlined button go first; Grow hands
        // the remainder to the primary button.
        Assert.Equal(960 - 24 - wheel.Size.X, start!.Node.Size.X);
        Assert.Equal(1920 - 60 - 36, Rect(page.Find("Body/Foot")!).Y); // the spring pushed the foot down

        // The caption sits in the middle of its button.
        var caption = start.Node.Find("Caption")!;
        Assert.Equal(Rect(start.Node).Center, Rect(caption).Center);

        Assert.True(start.Press());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_lightens_under_the_mouse_darkens_and_shrinks_when_pressed_and_greys_when_off()
    {
        var (loop, page) = MakePage();
        Button? button = null;
        Ui.Build(page, T, ui => ui.Column("Body", c => button = c.Button("Go", "前行"), padding: 100));
        loop.Step(1f / 60f);
        var look = button!.Node.GetComponent<ControlLook>()!;
        var face = (Image)look.Face!;
        var caption = (Label)look.Caption!;
        var normal = face.Color;
        // Taken while the button is at rest and reused for the move, the press and the release, so
        // the pointer stays put while the button scales around it.
        var centre = Rect(button.Node).Center;

        loop.Input.PointerMove(InputSystem.MousePointer, centre);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.Equal(ControlState.Hover, look.State);
        Assert.True(Luma(face.Color) > Luma(normal));

        loop.Input.PointerDown(InputSystem.MousePointer, centre);
        // The run leaves the scale time to arrive, since it is compared with PressedScale to three
        // decimals.
        loop.Run(12);
        Assert.Equal(ControlState.Pressed, look.State);
        Assert.True(Luma(face.Color) < Luma(normal));
        Assert.Equal(T.Button.PressedScale, button.Node.LocalScale.X, 3);

        loop.Input.PointerUp(InputSystem.MousePointer, centre);
        loop.Run(12);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);

        // The pointer still rests on the button here, so this also shows that Disabled takes
        // precedence over Hover.
        button.Interactable = false;
        loop.Step(1f / 60f);
        Assert.Equal(ControlState.Disabled, look.State);
        Assert.Equal(T.Button.DisabledColors.Face, face.Color);
        Assert.True(Contrast(caption.Color, face.Color) >= 3f, "a disabled caption stays legible");

        // Off the button the mouse lights nothing.
        button.Interactable = true;
        loop.Input.PointerMove(InputSystem.MousePointer, new Vector2(5, 5));
        loop.Step(1f / 60f);
        Assert.Equal(ControlState.Normal, look.State);
        Assert.Equal(normal, face.Color);
    }

    [Fact]
    public void A_quiet_text_button_answers_the_mouse_too_with_a_sheet_behind_a_darker_caption()
    {
        var (loop, page) = MakePage();
        Button? button = null;
        Ui.Build(page, T, ui => ui.Column("Body", c => button = c.Button("Back", "返回", style: T.QuietButton), padding: 100));
        loop.Step(1f / 60f);
        var look = button!.Node.GetComponent<ControlLook>()!;
        var face = (Image)look.Face!;
        var caption = (Label)look.Caption!;
        // At rest the face is fully transparent, so what lies behind the caption is the page's
        // paper. That is why the resting caption is measured against Paper below and the hovered
        // one against the face.
        Assert.Equal(0f, face.Color.A); // only its caption at rest
        var restingCaption = caption.Color;
        var centre = Rect(button.Node).Center;

        loop.Input.PointerMove(InputSystem.MousePointer, centre);
        loop.Run(2);
        Assert.Equal(ControlState.Hover, look.State);
        // Luma and Contrast ignore alpha, so the opacity needs its own check before the face
        // colour means anything.
        Assert.Equal(1f, face.Color.A);
        Assert.True(Luma(face.Color) < Luma(T.Palette.Paper), "the sheet shows on the page's paper");
        Assert.True(Contrast(caption.Color, face.Color) > Contrast(restingCaption, T.Palette.Paper), "the caption darkens");

        loop.Input.PointerDown(InputSystem.MousePointer, centre);
        loop.Run(12);
        Assert.Equal(ControlState.Pressed, look.State);
        Assert.True(Luma(face.Color) < Luma(T.QuietButton.HoverFace!.Value));
        Assert.True(button.Node.LocalScale.X < 1f);

        // Releasing before moving away ends the press first; the button must then return to its
        // resting colours, with the face transparent again.
        loop.Input.PointerUp(InputSystem.MousePointer, centre);
        loop.Input.PointerMove(InputSystem.MousePointer, new Vector2(5, 5));
        loop.Run(12);
        Assert.Equal(ControlState.Normal, look.State);
        Assert.Equal(0f, face.Color.A);
        Assert.Equal(restingCaption, caption.Color);
    }

    [Fact]
    public void A_scroll_view_content_sizes_itself_to_its_rows()
    {
        var (loop, page) = MakePage();
        ScrollView? view = null;
        Ui.Build(page, T, ui => ui.Column("Body", c =>
        {
            view = c.Scroll("Journal", s =>
            {
                for (var i = 0; i < 30; i++)
                {
                    s.Panel("Entry" + i, p => p.Text("Text", "第" + i + "周", T.Type.Body));
                }
            }).Grow();
        }));
        loop.Step(1f / 60f);

        var entry = T.Panel.Padding.Vertical + 44f;
        Assert.Equal(30 * entry + 29 * T.Space.M, view!.Content!.Size.Y, 2);
        Assert.Equal(1920f, view.Node.Size.Y);
        view.ScrollToBottom();
        loop.Step(1f / 60f);
        // Zero is the bottom of the scroll range.
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_theme_reads_at_size_keeps_its_tiers_apart_and_has_a_glyph_per_attribute()
    {
        Assert.True(T.Type.Body.Size >= 44f);
        Assert.InRange(T.Type.Body.LineSpacing, 1.4f, 1.6f);
        Assert.True(T.ReadingWidth <= Canvas.ReferenceSize.X - 2 * T.Space.PageMargin);

        // The sequence is compared in order, so CardFrames must list the tiers from 1 to 5 and not
        // merely contain them.
        Assert.Equal([1, 2, 3, 4, 5], T.CardFrames.Select(f => f.Tier));
        Assert.Equal(5, T.CardFrames.Select(f => f.Edge).Distinct().Count());
        Assert.Equal(5, T.CardFrames.Select(f => f.Mark).Distinct().Count());
        // The rarest stands out: the thickest edge and the only glow.
        Assert.Equal(T.CardFrame(1), T.CardFrames.MaxBy(f => f.EdgeWidth));
        Assert.Equal([1], T.CardFrames.Where(f => f.Glow.A > 0f).Select(f => f.Tier));
        Assert.Equal(T.CardFrame(5), T.CardFrame(9)); // an unknown tier reads as the nearest

        string[] names = ["耐力", "力量", "智力", "敏捷", "运气", "魅力"];
        // The loop relies on the attributes being consecutive enum values from 1 to 6 in the order
        // of names, because the value minus one is the index.
        for (var a = AttributeType.NaiLi; a <= AttributeType.MeiLi; a++)
        {
            var look = T.Attribute(a);
            Assert.Equal(names[(int)a - 1], look.Name);
            Assert.Equal(look.Name[..1], look.Glyph);
            Assert.True(Contrast(T.Palette.PaperLight, look.Hue) >= 3f, $"{look.Name}'s glyph reads on its hue");
        }

        Assert.Equal(6, T.Attributes.Select(a => a.Hue).Distinct().Count());
        // Unlike CardFrame, which falls back to the nearest tier, an attribute lookup has no
        // fallback and must throw for None.
        Assert.Throws<ArgumentOutOfRangeException>(() => T.Attribute(AttributeType.None));
        Assert.True(Contrast(T.Palette.Ink, T.Palette.Paper) >= 7f);
        Assert.True(Contrast(T.PrimaryButton.Caption, T.PrimaryButton.Face) >= 4.5f);
    }

    [Fact]
    public void Cards_glyphs_and_seals_are_built_from_the_theme()
    {
        var (loop, page) = MakePage();
        Ui.Build(page, T, ui => ui.Row("Hand", r =>
        {
            for (var tier = 1; tier <= 5; tier++)
            {
                r.Card("Card" + tier, tier, 180, 260, c => c.Text("Name", "天赋", T.Type.Body, TextAlign.MiddleCenter));
            }

            r.Glyph("Glyph", AttributeType.ZhiLi, 64);
            r.Seal("Seal", "青灯\n小筑", 120);
        }, spacing: 8));
        loop.Step(1f / 60f);

        var gold = page.Find("Hand/Card1")!;
        // Tier 1 is the rarest, so its card must have a Glow node, while the tier 5 card must have
        // none at all rather than an invisible one.
        Assert.NotNull(gold.Find("Glow"));
        Assert.NotNull(gold.Find("Paper/InnerRule"));
        Assert.Null(page.Find("Hand/Card5/Glow"));
        Assert.Equal("绝", gold.Find("Paper/Mark")!.GetComponent<Label>()!.Text);
        Assert.Equal(T.CardFrame(1).Edge, gold.Find("Edge")!.GetComponent<Image>()!.Color);
        // The name is centred in the card's frame.
        Assert.Equal(Rect(gold).Center.Y, Rect(gold.Find("Content/Name")!).Center.Y, 2);

        var glyph = page.Find("Hand/Glyph")!;
        Assert.Equal(T.Attribute(AttributeType.ZhiLi).Hue, glyph.GetComponent<Image>()!.Color);
        Assert.Equal("智", glyph.Find("Character")!.GetComponent<Label>()!.Text);
        Assert.Equal(new Vector2(120), page.Find("Hand/Seal")!.Size);
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white: the channels are made linear first, and
    /// the weights add up to 1. Alpha plays no part.
    /// </summary>
    private static float Luma(Rgba c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);

    /// <summary>
    /// Undoes the sRGB transfer curve, with a straight segment for the darkest values. A channel of
    /// 0.5 comes out at about 0.214, so averaging the raw channels would misjudge brightness.
    /// </summary>
    private static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// The lighter colour always goes on top, so the order of the arguments does not matter. Equal
    /// colours give 1 and white on black gives 1.05 / 0.05 = 21; the added 0.05 also keeps the
    /// divisor above zero.
    /// </summary>
    private static float Contrast(Rgba a, Rgba b)
    {
        var (l1, l2) = (Luma(a), Luma(b));
        return (MathF.Max(l1, l2) + 0.05f) / (MathF.Min(l1, l2) + 0.05f);
    }
}
