using System.Globalization;
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The life chart: the six attributes over a life's weeks, one thin line in each attribute's hue
/// on a faint grid of years, each line named by its glyph at its end, the ending marked by a
/// small seal, the first and last week under the foot. Fed by a <see cref="LifeSeries"/>, whole
/// (an archived life, the account) or growing (a life so far: call <see cref="Show"/> again).
/// Build one with <see cref="Build"/> on a node that a stack or anchors size.
/// </summary>
public sealed class LifeChart : Component
{
    public const string WeekFormat = "第{0}周";
    public const string EndingMark = "终";

    /// <summary>Vertical rules fall on whole years of this many weeks.</summary>
    public const int WeeksPerYear = 52;

    /// <summary>Layout values: the lines, the glyph at each line's end, the ending's seal, the two week labels.</summary>
    public LineChart? _lines;
    public Node[] _ends = [];
    public Node? _ending;
    public Label? _firstWeek;
    public Label? _lastWeek;

    /// <summary>Layout value: the least gap between two glyphs stacked at the right edge.</summary>
    public float _glyphSize = 44f;

    private Vector2 _placedFor = new(float.NaN);
    private int _placedVersion = -1;

    public LifeSeries? Series { get; private set; }

    /// <summary>Draws <paramref name="series"/> (a copy is not taken: show it again after it grows).</summary>
    public void Show(LifeSeries series)
    {
        ArgumentNullException.ThrowIfNull(series);
        Series = series;
        var lines = new List<ChartSeries>(LifeSeries.AttributeCount);
        var theme = Theme.Default;
        for (var i = 0; i < LifeSeries.AttributeCount; i++)
        {
            lines.Add(new ChartSeries(theme.Attribute((AttributeType)(i + 1)).Hue with { A = 1f }, series.ByWeek(i)));
        }

        var top = Math.Max(10, RoundUp(series.Highest(), 5));
        var points = lines[0].Values.Count;
        if (_lines is not null)
        {
            var weeks = Math.Max(1, points - 1);
            _lines.PointsPerGridLine = WeeksPerYear * Math.Max(1, (int)Math.Ceiling(weeks / (double)WeeksPerYear / 8d));
            _lines.SetSeries(lines, Math.Min(0, series.Lowest()), top, points, series.Ended ? points - 1 : -1);
        }

        var first = series.Count > 0 ? Math.Min(series.StartWeek, series.WeekAt(0)) : series.StartWeek;
        if (_firstWeek is not null) _firstWeek.Text = string.Format(CultureInfo.InvariantCulture, WeekFormat, first);
        if (_lastWeek is not null) _lastWeek.Text = string.Format(CultureInfo.InvariantCulture, WeekFormat, Math.Max(first, series.LastWeek));
        _placedVersion = -1;
        PlaceMarks();
    }

    /// <summary>Places the glyphs and the seal for the chart's size now (a chart on no screen is not stepped).</summary>
    public void Refresh() => PlaceMarks();

    protected override void Update()
    {
        if (_lines is null) return;
        if (_lines.Node.Size != _placedFor || _lines.Version != _placedVersion) PlaceMarks();
    }

    /// <summary>The glyphs at the lines' ends, kept a glyph apart top to bottom, and the ending's seal.</summary>
    private void PlaceMarks()
    {
        if (_lines is null) return;
        _placedFor = _lines.Node.Size;
        _placedVersion = _lines.Version;
        var area = _lines.PlotArea;
        Span<float> ys = stackalloc float[LifeSeries.AttributeCount];
        Span<float> xs = stackalloc float[LifeSeries.AttributeCount];
        Span<int> order = stackalloc int[LifeSeries.AttributeCount];
        var n = 0;
        for (var i = 0; i < LifeSeries.AttributeCount && i < _ends.Length; i++)
        {
            var end = _lines.EndOf(i);
            _ends[i].SetActive(end is not null && Series is { Count: > 0 });
            if (end is not { } at || Series is not { Count: > 0 }) continue;
            xs[i] = at.X;
            ys[i] = at.Y;
            order[n++] = i;
        }

        // Stacked by height; where two would overlap the lower one moves down, then the column
        // is pushed back up if it ran off the foot.
        var sorted = order[..n];
        for (var a = 1; a < sorted.Length; a++)
        {
            for (var b = a; b > 0 && ys[sorted[b]] < ys[sorted[b - 1]]; b--) (sorted[b], sorted[b - 1]) = (sorted[b - 1], sorted[b]);
        }

        var gap = _glyphSize + 2f;
        for (var k = 1; k < sorted.Length; k++) ys[sorted[k]] = MathF.Max(ys[sorted[k]], ys[sorted[k - 1]] + gap);
        var overflow = sorted.Length > 0 ? ys[sorted[^1]] - area.Bottom : 0f;
        for (var k = sorted.Length - 1; k >= 0 && overflow > 0f; k--)
        {
            ys[sorted[k]] -= overflow;
            if (k > 0) overflow = MathF.Max(0f, ys[sorted[k - 1]] + gap - ys[sorted[k]]);
        }

        foreach (var i in sorted)
        {
            var node = _ends[i];
            node.AnchorMin = node.AnchorMax = Vector2.Zero;
            node.Pivot = new Vector2(0f, 0.5f);
            node.SizeDelta = new Vector2(_glyphSize);
            node.AnchoredPosition = new Vector2(xs[i] + _lines.LineWidth + 4f, ys[i]);
        }

        if (_ending is not null)
        {
            var marked = _lines.Marker >= 0;
            _ending.SetActive(marked);
            if (marked)
            {
                _ending.AnchorMin = _ending.AnchorMax = Vector2.Zero;
                // Just left of the ending's rule, above the plot, clear of the glyphs on the right.
                _ending.Pivot = new Vector2(1f, 1f);
                _ending.SizeDelta = new Vector2(_glyphSize * 0.9f);
                _ending.AnchoredPosition = new Vector2(_lines.PointAt(_lines.Marker, 0f).X - 4f, area.Y - 4f);
            }
        }
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;

    /// <summary>
    /// A chart on <paramref name="node"/> (sized by whoever places it): the lines filling it
    /// with room on the right for the glyphs, above for the seal and below for the weeks.
    /// </summary>
    public static LifeChart Build(Node node, Theme theme, float glyphSize = 44f)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(theme);
        var p = theme.Palette;
        var seal = glyphSize * 0.9f;
        var caption = theme.Type.Caption with { Size = MathF.Min(theme.Type.Caption.Size, glyphSize * 0.75f), Color = p.InkFaint, LineSpacing = 1.1f };
        var foot = caption.Size * caption.LineSpacing + 8f;
        var lines = node.CreateChild("Lines").Stretch().AddComponent<LineChart>(c =>
        {
            c.Padding = new Insets(4f, seal + 8f, glyphSize + 16f, foot + 4f);
            c.LineWidth = MathF.Max(3f, glyphSize / 9f);
            c.GridWidth = 2f;
            c.GridColor = p.Hairline with { A = 0.7f };
            c.MarkerColor = p.Seal;
            c.MarkerRadius = MathF.Max(5f, glyphSize / 5f);
            c.RaycastTarget = false;
        });

        var ui = new Ui(node, theme);
        var ends = new Node[LifeSeries.AttributeCount];
        for (var i = 0; i < ends.Length; i++)
        {
            ends[i] = ui.Glyph("End" + (i + 1), (AttributeType)(i + 1), glyphSize);
            ends[i].SetActive(false);
        }

        var ending = ui.Seal("Ending", EndingMark, seal);
        ending.SetActive(false);

        var firstNode = node.CreateChild("FirstWeek");
        firstNode.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(320f, foot), new Vector2(0f, 1f));
        var first = firstNode.AddComponent<Label>(l => Style(l, caption, TextAlign.LowerLeft));
        var lastNode = node.CreateChild("LastWeek");
        lastNode.Place(new Vector2(1f, 1f), new Vector2(-(glyphSize + 16f), 0f), new Vector2(320f, foot), new Vector2(1f, 1f));
        var last = lastNode.AddComponent<Label>(l => Style(l, caption, TextAlign.LowerRight));

        return node.AddComponent<LifeChart>(c =>
        {
            c._lines = lines;
            c._ends = ends;
            c._ending = ending;
            c._firstWeek = first;
            c._lastWeek = last;
            c._glyphSize = glyphSize;
        });
    }

    private static void Style(Label l, TextStyle s, TextAlign align)
    {
        l.FontSize = s.Size;
        l.Color = s.Color;
        l.LineSpacing = s.LineSpacing;
        l.Bold = s.Bold;
        l.Alignment = align;
        l.Wrap = false;
        l.RaycastTarget = false;
    }
}
