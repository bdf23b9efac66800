/*
 * Checks the geometry LineChart builds from its series, without drawing anything. SetSeries takes
 * the lines and the value range, after which PlotArea and PointAt give positions and Vertices and
 * Indices hold the mesh. The tests work out positions by hand or look for vertices by colour and
 * place.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class LineChartTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    private static readonly Rgba Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The insets run left, top, right, bottom. At the default size the plot is 400 - 10 - 30 = 360
    /// wide and 200 - 20 - 40 = 140 high. The clear grid colour leaves only the lines in the mesh.
    /// </summary>
    private static LineChart Chart(float width = 400, float height = 200)
    {
        var chart = new UiFixture().Box("Chart", 0, 0, width, height).AddComponent<LineChart>();
        chart.Padding = new Insets(10f, 20f, 30f, 40f);
        chart.GridColor = Rgba.Clear;
        return chart;
    }

    [Fact]
    public void Values_map_into_the_plot_area_from_the_foot_to_the_top()
    {
        var chart = Chart();
        chart.SetSeries([new ChartSeries(Red, [0f, 5f, 10f])], 0f, 10f);
        Assert.Equal(new RectF(10f, 20f, 360f, 140f), chart.PlotArea);
        Assert.Equal(new Vector2(10f, 160f), chart.PointAt(0, 0f));
        // Three points span 360, so point 1 is at 10 + 180 = 190. The value 5 is half of the
        // range, so y is 160 - 70 = 90.
        Assert.Equal(new Vector2(190f, 90f), chart.PointAt(1, 5f));
        Assert.Equal(new Vector2(370f, 20f), chart.PointAt(2, 10f));
        Assert.Equal(new Vector2(370f, 20f), chart.EndOf(0));
        // Out of range values stay inside the plot; an empty range draws along the middle.
        Assert.Equal(20f, chart.PointAt(1, 99f).Y);
        chart.SetSeries([new ChartSeries(Red, [3f, 3f])], 3f, 3f);
        Assert.Equal(90f, chart.PointAt(0, 3f).Y);
    }

    [Fact]
    public void Every_line_is_drawn_in_its_colour_inside_the_plot_and_the_marker_adds_a_disc_per_line()
    {
        var chart = Chart();
        // The axis has four points, 120 apart, while blue has only three values and therefore
        // stops at x = 250.
        chart.SetSeries([new ChartSeries(Red, [0f, 10f, 0f, 10f]), new ChartSeries(Blue, [5f, 5f, 5f])], 0f, 10f, points: 4);
        var plain = chart.Vertices.Count;
        Assert.NotEmpty(chart.Vertices);
        Assert.All(chart.Vertices, v => Assert.True(v.Color == Red || v.Color == Blue));
        Assert.Contains(chart.Vertices, v => v.Color == Blue);
        var area = chart.PlotArea;
        // Vertices lie beside the line's centre to give it thickness, so one line width of slack
        // is allowed.
        Assert.All(chart.Vertices, v => Assert.InRange(v.Position.X, area.X - chart.LineWidth, area.Right + chart.LineWidth));
        Assert.All(chart.Vertices, v => Assert.InRange(v.Position.Y, area.Y - chart.LineWidth, area.Bottom + chart.LineWidth));
        Assert.Equal(0, chart.Indices.Count % 3);

        // The blue line is one point short of the axis: it ends early, as a life in progress.
        Assert.Equal(chart.PointAt(2, 5f), chart.EndOf(1));

        chart.SetSeries(chart.Series, 0f, 10f, points: 4, marker: 2);
        Assert.Equal(2, chart.Marker);
        Assert.Contains(chart.Vertices, v => v.Position == chart.PointAt(2, 0f) && v.Color == Red);
        Assert.Contains(chart.Vertices, v => v.Position == chart.PointAt(2, 5f) && v.Color == Blue);
        Assert.True(chart.Vertices.Count > plain);

        chart.SetSeries(chart.Series, 0f, 10f, points: 4, marker: 9);
        Assert.Equal(-1, chart.Marker); // off the axis: no marker
    }

    [Fact]
    public void A_long_line_is_thinned_to_a_small_mesh_without_losing_its_highest_and_lowest_points()
    {
        var chart = Chart(1000, 400);
        var values = new float[20_000];
        // The wave stays between 40 and 60, which makes the two values set below the only
        // extremes. Thinning by averages or by every nth point could lose them.
        for (var i = 0; i < values.Length; i++) values[i] = 50f + MathF.Sin(i * 0.01f) * 10f;
        values[12_345] = 100f; // one week's spike
        values[777] = 0f;
        chart.SetSeries([new ChartSeries(Red, values)], 0f, 100f);
        Assert.InRange(chart.Vertices.Count, 100, 12 * LineChart.MaxPointsPerLine);
        var top = chart.PointAt(12_345, 100f);
        var foot = chart.PointAt(777, 0f);
        Assert.Contains(chart.Vertices, v => Vector2.Distance(v.Position, top) <= chart.LineWidth);
        Assert.Contains(chart.Vertices, v => Vector2.Distance(v.Position, foot) <= chart.LineWidth);
    }

    [Fact]
    public void The_grid_draws_value_bands_and_rules_every_so_many_points_in_its_colour()
    {
        var chart = Chart();
        var grid = new Rgba(0f, 0f, 0f, 0.5f);
        chart.GridColor = grid;
        chart.ValueBands = 2;
        chart.PointsPerGridLine = 5;
        // Eleven values give points 0 to 10. Two bands have three edges, which accounts for the
        // horizontal rules.
        chart.SetSeries([new ChartSeries(Red, new float[11])], 0f, 1f);
        // Three horizontal rules and three vertical (points 0, 5, 10), a quad each.
        Assert.Equal(6 * 4, chart.Vertices.Count(v => v.Color == grid));

        // Nothing to draw in a rectangle with no room.
        var tiny = Chart(20, 20);
        tiny.SetSeries([new ChartSeries(Red, [1f, 2f])], 0f, 2f);
        Assert.Empty(tiny.Vertices);
        Assert.Throws<ArgumentException>(() => tiny.SetSeries([], 0f, float.NaN));
    }
}
