namespace Fusheng.Engine;

/// <summary>
/// Line breaking for Chinese text with some Latin in it: a line may break between any two CJK
/// characters and at spaces between Latin words, always at "\n"; a closing punctuation mark
/// stays with the character before it and an opening one with the character after it, so no
/// line starts with "，" or "。" or ends with "「" unless the line is too narrow for two characters.
/// A wrapped paragraph never ends on a lone character: the line before gives its last one up.
/// </summary>
internal static class TextWrapper
{
    /// <summary>Breaks text into line ranges (start, length), without trailing spaces or line-break characters.</summary>
    public static void Wrap(string text, float fontSize, float maxWidth, ITextMeasurer measurer, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        if (text.Length == 0)
        {
            return;
        }

        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var contentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            var first = lines.Count;
            WrapParagraph(text, start, contentEnd, fontSize, maxWidth, measurer, lines);
            if (lines.Count - first >= 2)
            {
                KeepCompanyOnLastLine(text, fontSize, maxWidth, measurer, lines);
            }

            if (nl < 0)
            {
                break;
            }

            start = nl + 1;
        }
    }

    private static void WrapParagraph(string s, int pStart, int pEnd, float fontSize, float max, ITextMeasurer m, List<(int, int)> lines)
    {
        var lineStart = pStart;
        var lineEnd = pStart;
        var lineWidth = 0f;
        var pendingSpace = 0f;
        var hasContent = false;
        var i = pStart;
        while (i < pEnd)
        {
            var j = NextUnitEnd(s, i, pEnd, out var isSpace);
            var w = m.MeasureWidth(s.AsSpan(i, j - i), fontSize);
            if (isSpace)
            {
                if (hasContent)
                {
                    pendingSpace += w;
                }
                else if (lineStart == pStart)
                {
                    // Leading spaces of a paragraph are deliberate indentation.
                    lineWidth += w;
                    lineEnd = j;
                    hasContent = true;
                }
                else
                {
                    lineStart = j; // a wrapped line does not start with the spaces it broke at
                    lineEnd = j;
                }

                i = j;
                continue;
            }

            if (hasContent && lineWidth + pendingSpace + w > max)
            {
                lines.Add((lineStart, lineEnd - lineStart));
                lineStart = i;
                lineEnd = i;
                lineWidth = 0f;
                pendingSpace = 0f;
                hasContent = false;
            }

            if (!hasContent && w > max)
            {
                // Wider than a whole line (a long Latin word, or a very narrow label): break it by characters.
                var k = i;
                while (k < j)
                {
                    var ce = k + (char.IsHighSurrogate(s[k]) && k + 1 < j ? 2 : 1);
                    var cw = m.MeasureWidth(s.AsSpan(k, ce - k), fontSize);
                    if (hasContent && lineWidth + cw > max)
                    {
                        lines.Add((lineStart, lineEnd - lineStart));
                        lineStart = k;
                        lineWidth = 0f;
                    }

                    lineWidth += cw;
                    lineEnd = ce;
                    hasContent = true;
                    k = ce;
                }

                i = j;
                continue;
            }

            lineWidth += pendingSpace + w;
            pendingSpace = 0f;
            lineEnd = j;
            hasContent = true;
            i = j;
        }

        if (hasContent || lineStart == pStart)
        {
            lines.Add((lineStart, lineEnd - lineStart));
        }
    }

    /// <summary>
    /// When the last line of a wrapped paragraph is one character (with the marks that close it),
    /// the line before hands its last unit down, so the character does not stand alone. The number
    /// of lines stays the same; nothing moves when the line before would be left with one unit or
    /// the new last line would not fit.
    /// </summary>
    private static void KeepCompanyOnLastLine(string s, float fontSize, float max, ITextMeasurer m, List<(int Start, int Length)> lines)
    {
        var (lastStart, lastLength) = lines[^1];
        if (lastLength == 0 || NextUnitEnd(s, lastStart, lastStart + lastLength, out _) != lastStart + lastLength
            || !IsWide(s[lastStart]) || IsOpeningPunctuation(s[lastStart]))
        {
            return;
        }

        var (prevStart, prevLength) = lines[^2];
        var prevEnd = prevStart + prevLength;
        int units = 0, lastUnit = prevStart, k = prevStart;
        while (k < prevEnd)
        {
            var j = NextUnitEnd(s, k, prevEnd, out var isSpace);
            if (!isSpace)
            {
                units++;
                lastUnit = k;
            }

            k = j;
        }

        if (units < 3) return;
        var keptEnd = lastUnit;
        while (keptEnd > prevStart && s[keptEnd - 1] is ' ' or '\t') keptEnd--;
        var newLast = (lastStart + lastLength) - lastUnit;
        if (m.MeasureWidth(s.AsSpan(lastUnit, newLast), fontSize) > max) return;
        lines[^2] = (prevStart, keptEnd - prevStart);
        lines[^1] = (lastUnit, newLast);
    }

    /// <summary>
    /// The end of the unbreakable unit starting at i: a run of spaces, one CJK character, or a
    /// Latin word; either of the last two takes the closing punctuation that follows it.
    /// </summary>
    private static int NextUnitEnd(string s, int i, int end, out bool isSpace)
    {
        var c = s[i];
        if (c is ' ' or '\t')
        {
            var k = i + 1;
            while (k < end && s[k] is ' ' or '\t')
            {
                k++;
            }

            isSpace = true;
            return k;
        }

        isSpace = false;

        // Opening marks go with what follows them, so no line ends with "「".
        while (i + 1 < end && IsOpeningPunctuation(s[i]) && s[i + 1] is not (' ' or '\t'))
        {
            i++;
            c = s[i];
        }

        int j;
        if (char.IsHighSurrogate(c))
        {
            j = i + 1 < end && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
        }
        else if (IsWide(c))
        {
            j = i + 1;
        }
        else
        {
            j = i + 1;
            while (j < end && !IsWide(s[j]) && !char.IsSurrogate(s[j]) && s[j] is not (' ' or '\t'))
            {
                j++;
            }
        }

        while (j < end && IsClosingPunctuation(s[j]))
        {
            j++;
        }

        return j;
    }

    /// <summary>Marks that must not end a line.</summary>
    public static bool IsOpeningPunctuation(char c) => c is '「' or '『' or '（' or '《' or '〈' or '【' or '〔' or '“' or '‘';

    /// <summary>Marks that must not begin a line.</summary>
    public static bool IsClosingPunctuation(char c) => c switch
    {
        '，' or '。' or '！' or '？' or '、' or '；' or '：' or '」' or '』' or '）' or '》' or '〉' or '】' or '〕'
            or '”' or '’' or '…' or '．' => true,
        _ => false,
    };

    /// <summary>CJK ideographs, kana, Hangul, CJK punctuation and full-width forms, and the quotes, dashes and ellipsis a Chinese font draws full width.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F'
            or >= '\u2E80' and <= '\uA4CF'
            or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F'
            or >= '\uFF00' and <= '\uFF60'
            or >= '\uFFE0' and <= '\uFFE6'
            or '\u2014' or '\u2018' or '\u2019' or '\u201C' or '\u201D' or '\u2026';
}
