namespace Fusheng.Engine;

/// <summary>Measures text in canvas units; the host implements it with its font, tests use the headless one.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a run of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The measurer labels lay out with. The host sets its font's measurer at start-up.</summary>
public static class TextMeasurer
{
    /// <summary>The measurer in use; setting null goes back to the headless one.</summary>
    public static ITextMeasurer Current
    {
        get => EngineContext.Current.TextMeasurer;
        set => EngineContext.Current.TextMeasurer = value;
    }
}

/// <summary>
/// A font-free measurer with round numbers: CJK and full-width characters are one font size
/// wide, everything else half of it; a line is one font size high.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var units = 0;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c))
            {
                continue; // counted with its high half
            }

            units += char.IsHighSurrogate(c) || TextWrapper.IsWide(c) ? 2 : 1;
        }

        return units * fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize;
}
