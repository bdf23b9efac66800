/*
 * Checks that a text gets an underline child made of repeated characters, and that a linked text
 * can be clicked. A made-up measurer replaces the shared one for each test, so widths are exact
 * and do not depend on a font. The underline appears by itself as frames run, or on a call to
 * CreateLink when automatic linking is off.
 */
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework;

public class TextUnderLineTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // One unit per character, two for the underline characters: a text of k characters is k/2
    // underscores wide, so halves are easy to make.
    private sealed class HalvesMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            var w = 0f;
            foreach (var c in text)
            {
                w += c is '_' or '-' ? 2f : 1f;
            }

            return w;
        }

        public float LineHeight(float fontSize) => fontSize;
    }

    public TextUnderLineTests() => TextMeasurer.Current = new HalvesMeasurer();

    /// <summary>
    /// The measurer is static and would outlive the test, so it is taken away again.
    /// </summary>
    public void Dispose() => TextMeasurer.Current = null!;

    [Theory]
    [InlineData(21, UnderLineType.Bottom, "_", 10)] // 10.5 rounds to the even 10
    [InlineData(23, UnderLineType.Bottom, "_", 12)] // 11.5 rounds to the even 12
    [InlineData(24, UnderLineType.Center, "-", 12)]
    [InlineData(1, UnderLineType.Bottom, "_", 1)] // narrower than one underscore: still one
    public void The_underline_is_as_wide_as_the_text_rounding_halves_to_even(int characters, UnderLineType type, string unit, int expected)
    {
        // With 21 characters the text measures 21 and one underscore 2, giving 10.5 repeats before
        // rounding.
        var scene = new GameLoop().Scenes.CreateScene("Gaming");
        var textNode = scene.CreateRoot("Privacy");
        var label = textNode.AddComponent<Label>();
        label.Text = new string('字', characters);
        textNode.AddComponent<TextUnderLine>(u =>
        {
            u.linkText = label;
            u.underLineType = type;
        });

        scene.Loop.Run(3);

        // Three frames have run, so a component that added an underline on each frame would fail
        // here.
        var underline = Assert.Single(textNode.Children);
        Assert.Equal("Underline", underline.Name);
        Assert.Equal(string.Concat(Enumerable.Repeat(unit, expected)), underline.GetComponent<Label>()!.Text);
        Assert.Empty(underline.Children); // the copied component did not underline the copy
        Assert.Equal(textNode.Size, underline.Size);
    }

    [Fact]
    public void A_link_with_a_listener_makes_the_text_clickable_and_no_text_does_nothing()
    {
        var scene = new GameLoop().Scenes.CreateScene("Gaming");
        var holder = scene.CreateRoot("Links");
        // With automatic linking off, an underline found below must come from CreateLink.
        var underline = holder.AddComponent<TextUnderLine>(u => u.autoLink = false);
        var textNode = holder.CreateChild("Agreement");
        var label = textNode.AddComponent<Label>();
        label.Text = "用户协议";
        scene.Loop.Step(1f / 60f);

        // A missing text is accepted quietly: no exception and no underline.
        underline.CreateLink(null, () => { });
        Assert.Empty(textNode.Children);

        var clicks = 0;
        underline.CreateLink(label, () => clicks++);
        // The test adds no button, so finding one here shows that CreateLink put it on the text's
        // node.
        textNode.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.Equal("Underline", Assert.Single(textNode.Children).Name);
    }
}
