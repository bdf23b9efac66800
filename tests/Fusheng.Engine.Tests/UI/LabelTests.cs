using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class LabelTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // Font size 10 with the headless measurer: CJK 10 wide, Latin 5, a line 10 high.
    private static Label MakeLabel(string text, float width, float height = 500f, bool wrap = true)
    {
        var f = new UiFixture();
        var label = f.Box("Text", 0, 0, width, height).AddComponent<Label>();
        label.FontSize = 10;
        label.Text = text;
        label.Wrap = wrap;
        return label;
    }

    private static string[] Lines(Label label) => label.GetLayout().Lines.Select(l => l.Text).ToArray();

    [Theory]
    [InlineData("一二三四五六七八", 30, "一二三|四五六|七八")] // CJK breaks between any two characters
    [InlineData("一二三四五六七", 30, "一二三|四五|六七")] // a last line is never one character alone
    [InlineData("一二三四。", 30, "一二|三四。")] // nor one character with its full stop
    [InlineData("一二三", 20, "一二|三")] // unless the line before would be left with one
    [InlineData("hello world foo", 60, "hello world|foo")] // Latin words break at spaces
    [InlineData("ab  cd", 12, "ab|cd")] // the spaces at a break are dropped
    [InlineData("abcdefgh", 20, "abcd|efgh")] // a word wider than the line is cut
    [InlineData("我爱C#编程", 30, "我爱C#|编程")]
    [InlineData("一二\n三", 100, "一二|三")]
    [InlineData("a\n\nb\r\nc", 100, "a||b|c")] // empty lines stay, CRLF counts as one break
    [InlineData("一二三。四", 30, "一二|三。四")] // the full stop takes the character before it along
    [InlineData("一二，」三四", 30, "一|二，」|三四")] // so does a run of closing marks
    [InlineData("他说：「好。」", 40, "他说：|「好。」")]
    [InlineData("三。", 10, "三|。")] // narrower than two characters: unavoidable
    [InlineData("一二三四", 0, "一二三四")] // no width yet: no wrapping
    public void Lines_break_the_way_Chinese_text_reads(string text, float width, string expected)
    {
        var label = MakeLabel(text, width);
        Assert.Equal(expected.Split('|'), Lines(label));
        Assert.All(label.GetLayout().Lines, l => Assert.True(width <= 0 || l.Width <= width || l.Length == 1));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        var label = MakeLabel("一二三四\n五", 20, wrap: false);
        Assert.Equal(["一二三四", "五"], Lines(label));
    }

    [Fact]
    public void Preferred_size_follows_text_size_spacing_and_width()
    {
        var label = MakeLabel("一二\nabc", 100);
        Assert.Equal(20f, label.PreferredWidth); // the widest line, unwrapped
        Assert.Equal(20f, label.PreferredHeight);

        label.LineSpacing = 1.5f;
        Assert.Equal(25f, label.PreferredHeight); // one line height, then 15 per further line

        label.LineSpacing = 1f;
        label.Node.SizeDelta = new Vector2(10, 500); // narrower: "一", "二", "ab", "c"
        Assert.Equal(40f, label.PreferredHeight);
        Assert.Equal(20f, label.PreferredWidth);

        label.FontSize = 20;
        Assert.Equal(40f, label.PreferredWidth);
        label.Text = "";
        Assert.Equal(0f, label.PreferredWidth);
        Assert.Equal(0f, label.PreferredHeight);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.MiddleCenter, 40, 45)]
    [InlineData(TextAlign.LowerRight, 80, 90)]
    [InlineData(TextAlign.UpperCenter, 40, 0)]
    [InlineData(TextAlign.MiddleLeft, 0, 45)]
    public void Lines_are_placed_for_the_alignment(TextAlign align, float x, float y)
    {
        var label = MakeLabel("一二", 100, 100);
        label.Alignment = align;
        var line = Assert.Single(label.GetLayout().Lines);
        Assert.Equal(new Vector2(x, y), line.Offset);
        Assert.Equal(20f, line.Width);
    }

    [Fact]
    public void Layout_is_kept_until_something_that_shapes_it_changes_and_costs_nothing_meanwhile()
    {
        var label = MakeLabel("浮生若梦，为欢几何。", 50);
        var layout = label.GetLayout();
        var version = layout.Version;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = label.GetLayout();
            _ = label.PreferredWidth;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(version, label.GetLayout().Version);

        label.Node.SizeDelta = new Vector2(100, 500);
        Assert.NotEqual(version, label.GetLayout().Version);
        Assert.Same(layout, label.GetLayout());
        Assert.Equal(["浮生若梦，为欢几何。"], Lines(label));

        version = layout.Version;
        TextMeasurer.Current = new WideMeasurer();
        try
        {
            Assert.NotEqual(version, label.GetLayout().Version);
            Assert.Equal(["浮生若梦，", "为欢几何。"], Lines(label)); // 20 per character now
        }
        finally
        {
            TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        }
    }

    [Fact]
    public void Bad_sizes_are_refused_and_null_text_reads_empty()
    {
        var label = MakeLabel("x", 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = float.NaN);
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.Empty(label.GetLayout().Lines);
    }

    [Fact]
    public void Headless_measurer_counts_full_width_characters_double()
    {
        var m = HeadlessTextMeasurer.Instance;
        Assert.Equal(10f, m.MeasureWidth("中", 10));
        Assert.Equal(10f, m.MeasureWidth("，", 10));
        Assert.Equal(10f, m.MeasureWidth("Ａ", 10)); // full-width Latin
        Assert.Equal(5f, m.MeasureWidth("A", 10));
        Assert.Equal(10f, m.MeasureWidth("𠀀", 10)); // one character beyond the basic plane
        Assert.Equal(10f, m.LineHeight(10));
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 2f;

        public float LineHeight(float fontSize) => fontSize;
    }
}
