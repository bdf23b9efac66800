using System.Numerics;

namespace Fusheng.Engine;

/// <summary>One line of a <see cref="LineChart"/>: its colour and its values, one per point of the x axis.</summary>
public sealed record ChartSeries(Rgba Color, IReadOnlyList<float> Values);

/// <summary>
/// Lines over a faint grid, built from triangles like every mesh graphic: each series is a
/// polyline of <see cref="LineWidth"/> with its joints filled, x running over the points of the
/// axis and y from <see cref="MinValue"/> (the foot of the plot) to <see cref="MaxValue"/> (its
/// top). A long series is thinned to at most <see cref="MaxPointsPerLine"/> points (the highest
/// and lowest of each stretch kept), so a chart of any length stays one small mesh. A marker
/// (a vertical rule and a disc on each line) can stand at one point, e.g. where a life ended.
/// </summary>
public sealed class LineChart : MeshGraphic
{
    /// <summary>The most points one line is drawn with.</summary>
    public const int MaxPointsPerLine = 256;

    private readonly List<ChartSeries> _series = [];
    private float _minValue;
    private float _maxValue = 1f;
    private int _points;
    private int _marker = -1;

    /// <summary>Layout values: the plot area inside the rectangle.</summary>
    public Insets Padding { get; set; }

    /// <summary>Layout values: the width of every line and of the grid's rules.</summary>
    public float LineWidth { get; set; } = 5f;

    public float GridWidth { get; set; } = 2f;

    /// <summary>Layout value: the grid's colour; clear draws no grid.</summary>
    public Rgba GridColor { get; set; } = Rgba.Black with { A = 0.12f };

    /// <summary>Layout value: the plot's face; clear draws none.</summary>
    public Rgba Face { get; set; } = Rgba.Clear;

    /// <summary>Layout value: how many bands the grid cuts the value range into (0: no horizontal rules).</summary>
    public int ValueBands { get; set; } = 4;

    /// <summary>A vertical rule every this many points of the axis (0: none).</summary>
    public int PointsPerGridLine { get; set; }

    /// <summary>The marker's rule and the radius of its discs.</summary>
    public Rgba MarkerColor { get; set; } = Rgba.Black;

    public float MarkerRadius { get; set; } = 9f;

    public IReadOnlyList<ChartSeries> Series => _series;

    public float MinValue => _minValue;

    public float MaxValue => _maxValue;

    /// <summary>The points of the x axis: the longest series, or more when set so.</summary>
    public int PointCount => _points;

    /// <summary>The point the marker stands at, or -1.</summary>
    public int Marker => _marker;

    /// <summary>
    /// Replaces the lines. <paramref name="points"/> is the length of the x axis (at least the
    /// longest series; a shorter series simply ends early, as a life in progress does).
    /// </summary>
    public void SetSeries(IEnumerable<ChartSeries> series, float minValue, float maxValue, int? points = null, int marker = -1)
    {
        ArgumentNullException.ThrowIfNull(series);
        if (!float.IsFinite(minValue) || !float.IsFinite(maxValue))
        {
            throw new ArgumentException("The value range must be finite.");
        }

        var lines = series.ToList(); // the chart's own list may be handed back
        _series.Clear();
        _series.AddRange(lines);
        var longest = 0;
        foreach (var s in _series) longest = Math.Max(longest, s.Values.Count);
        _points = Math.Max(longest, points ?? 0);
        // An empty range (every value alike) is drawn as a line along its middle.
        _minValue = maxValue > minValue ? minValue : minValue - 0.5f;
        _maxValue = maxValue > minValue ? maxValue : minValue + 0.5f;
        _marker = marker >= 0 && marker < _points ? marker : -1;
        SetDirty();
    }

    /// <summary>The plot area in the rectangle's own coordinates ((0,0) top-left).</summary>
    public RectF PlotArea
    {
        get
        {
            var size = HasNode ? Node.Size : Vector2.Zero;
            var w = MathF.Max(0f, size.X - Padding.Left - Padding.Right);
            var h = MathF.Max(0f, size.Y - Padding.Top - Padding.Bottom);
            return new RectF(Padding.Left, Padding.Top, w, h);
        }
    }

    /// <summary>Where a value at a point of the axis is drawn, in the rectangle's own coordinates.</summary>
    public Vector2 PointAt(int point, float value)
    {
        var area = PlotArea;
        var x = _points <= 1 ? area.X + area.Width / 2f : area.X + area.Width * point / (_points - 1);
        var share = Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        if (!float.IsFinite(share)) share = 0.5f;
        return new Vector2(x, area.Y + area.Height * (1f - share));
    }

    /// <summary>Where a series' last value is drawn (for the name at a line's end), or null when it is empty.</summary>
    public Vector2? EndOf(int series)
    {
        if ((uint)series >= (uint)_series.Count) return null;
        var values = _series[series].Values;
        return values.Count == 0 ? null : PointAt(values.Count - 1, values[^1]);
    }

    protected override void PopulateMesh(MeshBuilder builder)
    {
        var area = PlotArea;
        if (area.Width <= 0f || area.Height <= 0f) return;
        if (Face.A > 0f) Quad(builder, new Vector2(area.X, area.Y), new Vector2(area.Right, area.Y), new Vector2(area.Right, area.Bottom), new Vector2(area.X, area.Bottom), Face);
        if (GridColor.A > 0f)
        {
            for (var i = 0; i <= ValueBands && ValueBands > 0; i++)
            {
                var y = area.Y + area.Height * i / ValueBands;
                Segment(builder, new Vector2(area.X, y), new Vector2(area.Right, y), GridColor, GridWidth);
            }

            if (PointsPerGridLine > 0 && _points > 1)
            {
                for (var p = 0; p < _points; p += PointsPerGridLine)
                {
                    var x = PointAt(p, _minValue).X;
                    Segment(builder, new Vector2(x, area.Y), new Vector2(x, area.Bottom), GridColor, GridWidth);
                }
            }
        }

        if (_marker >= 0)
        {
            var x = PointAt(_marker, _minValue).X;
            Segment(builder, new Vector2(x, area.Y), new Vector2(x, area.Bottom), MarkerColor with { A = MarkerColor.A * 0.5f }, GridWidth);
        }

        Span<Vector2> line = stackalloc Vector2[MaxPointsPerLine * 2 + 2];
        foreach (var s in _series)
        {
            var n = Thin(s.Values, line);
            Polyline(builder, line[..n], s.Color, LineWidth);
        }

        if (_marker >= 0)
        {
            foreach (var s in _series)
            {
                if (_marker < s.Values.Count) Disc(builder, PointAt(_marker, s.Values[_marker]), MarkerRadius, s.Color);
            }
        }
    }

    /// <summary>
    /// The points a series is drawn through: all of them when few, else for each stretch of the
    /// axis its lowest and highest in the order they came, so a spike is never thinned away.
    /// </summary>
    private int Thin(IReadOnlyList<float> values, Span<Vector2> into)
    {
        var count = values.Count;
        if (count <= MaxPointsPerLine)
        {
            for (var i = 0; i < count; i++) into[i] = PointAt(i, values[i]);
            return count;
        }

        var n = 0;
        var buckets = MaxPointsPerLine / 2;
        into[n++] = PointAt(0, values[0]);
        for (var b = 0; b < buckets; b++)
        {
            var from = 1 + (int)((long)(count - 2) * b / buckets);
            var to = 1 + (int)((long)(count - 2) * (b + 1) / buckets);
            if (to <= from) continue;
            var lo = from;
            var hi = from;
            for (var i = from; i < to; i++)
            {
                if (values[i] < values[lo]) lo = i;
                if (values[i] > values[hi]) hi = i;
            }

            var first = Math.Min(lo, hi);
            var second = Math.Max(lo, hi);
            into[n++] = PointAt(first, values[first]);
            if (second != first) into[n++] = PointAt(second, values[second]);
        }

        into[n++] = PointAt(count - 1, values[count - 1]);
        return n;
    }

    private static void Polyline(MeshBuilder builder, ReadOnlySpan<Vector2> points, Rgba color, float width)
    {
        if (points.Length == 1)
        {
            Disc(builder, points[0], width, color);
            return;
        }

        var half = width / 2f;
        Vector2? lastNormal = null;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var along = b - a;
            if (along.LengthSquared() < 1e-6f) continue;
            var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * half;
            if (lastNormal is { } ln)
            {
                // The joint: the wedges between the two segments' ends, so a bend has no notch.
                var c = builder.AddVertex(a, color);
                var p1 = builder.AddVertex(a + ln, color);
                var p2 = builder.AddVertex(a + n, color);
                var m1 = builder.AddVertex(a - ln, color);
                var m2 = builder.AddVertex(a - n, color);
                builder.AddTriangle(c, p1, p2);
                builder.AddTriangle(c, m1, m2);
            }

            Quad(builder, a + n, b + n, b - n, a - n, color);
            lastNormal = n;
        }
    }

    private static void Segment(MeshBuilder builder, Vector2 a, Vector2 b, Rgba color, float width)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2f);
        Quad(builder, a + n, b + n, b - n, a - n, color);
    }

    private static void Quad(MeshBuilder builder, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba color)
    {
        var i = builder.AddVertex(a, color);
        builder.AddVertex(b, color);
        builder.AddVertex(c, color);
        builder.AddVertex(d, color);
        builder.AddTriangle(i, i + 1, i + 2);
        builder.AddTriangle(i, i + 2, i + 3);
    }

    private static void Disc(MeshBuilder builder, Vector2 at, float radius, Rgba color)
    {
        const int sides = 14;
        var mid = builder.AddVertex(at, color);
        for (var k = 0; k < sides; k++)
        {
            var angle = k * 2f * MathF.PI / sides;
            builder.AddVertex(at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, color);
        }

        for (var k = 0; k < sides; k++) builder.AddTriangle(mid, mid + 1 + k, mid + 1 + (k + 1) % sides);
    }
}
