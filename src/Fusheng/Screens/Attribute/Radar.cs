using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// The attribute radar: a hexagon whose six corners lie at each attribute's share of its maximum.
/// Point 0 is the centre, 1 to 6 the corners in the order the attributes first report; points are
/// measured from the centre of the graphic's rectangle with y up. Each corner is drawn in its
/// attribute's hue, blending to <see cref="_color"/> at the centre.
/// </summary>
public sealed class Radar : MeshGraphic
{
    public readonly Vector2[] points = new Vector2[7];

    /// <summary>Layout values: the colour at the centre, and each attribute's hue for its corner.</summary>
    public Rgba _color = Rgba.White;
    public Dictionary<AttributeType, Rgba> _hues = new();

    /// <summary>Layout values: the chart's edge and the dot at each corner, in the corner's hue.</summary>
    public Rgba _edge = Rgba.Black;
    public float _edgeWidth = 4f;
    public float _dot = 9f;

    public float width;
    public float height;

    private readonly Dictionary<AttributeType, int> _cornerPositions = new();
    private readonly Dictionary<int, AttributeType> _attributeAt = new();
    public int currIndex = 1;

    /// <summary>The corner of an attribute as last reported, or null before its first report.</summary>
    public Vector2? CornerOf(AttributeType type) => _cornerPositions.TryGetValue(type, out var i) ? points[i] : null;

    /// <summary>Sets an attribute's corner (its first report gives it the next free point).</summary>
    public void AddAttributeCornerPos(AttributeType type, Vector2 position)
    {
        if (!_cornerPositions.TryGetValue(type, out var index))
        {
            if (currIndex >= points.Length)
            {
                Log.Error($"the radar has six corners; attribute {type} has none");
                return;
            }

            index = currIndex++;
            _cornerPositions[type] = index;
            _attributeAt[index] = type;
        }

        points[index] = position;
        SetDirty();
    }

    protected override void PopulateMesh(MeshBuilder builder)
    {
        var size = Node.Size;
        width = size.X;
        height = size.Y;
        var centre = size / 2f;
        for (var i = 0; i < points.Length; i++)
        {
            var colour = i > 0 && _attributeAt.TryGetValue(i, out var type) && _hues.TryGetValue(type, out var hue) ? hue : _color;
            builder.AddVertex(centre + new Vector2(points[i].X, -points[i].Y), colour);
        }

        for (var i = 1; i <= 6; i++)
        {
            builder.AddTriangle(0, i == 6 ? 1 : i + 1, i);
        }

        // Over the fill: the edge in ink, then each corner's dot in its hue.
        if (currIndex <= 1) return;
        for (var i = 1; i <= 6; i++)
        {
            var a = builder.Vertices[i].Position;
            var b = builder.Vertices[i == 6 ? 1 : i + 1].Position;
            RadarGrid.Line(builder, a, b, _edge, _edgeWidth);
        }

        for (var i = 1; i <= 6; i++)
        {
            if (_attributeAt.TryGetValue(i, out var type) && _hues.TryGetValue(type, out var hue))
                Dot(builder, builder.Vertices[i].Position, _dot, hue with { A = 1f });
        }
    }

    private static void Dot(MeshBuilder builder, Vector2 at, float radius, Rgba colour)
    {
        const int sides = 12;
        var mid = builder.AddVertex(at, colour);
        for (var k = 0; k < sides; k++)
        {
            var angle = k * 2f * MathF.PI / sides;
            builder.AddVertex(at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, colour);
        }

        for (var k = 0; k < sides; k++) builder.AddTriangle(mid, mid + 1 + k, mid + 1 + (k + 1) % sides);
    }
}

/// <summary>The paper behind the radar: the full hexagon, its thirds and its spokes, drawn faintly.</summary>
public sealed class RadarGrid : MeshGraphic
{
    /// <summary>Layout values: the face, the lines, and how far inside the edge the full hexagon lies.</summary>
    public Rgba _face = Rgba.White;
    public Rgba _line = Rgba.Black;
    public float _gap = 24f;
    public float _lineWidth = 3f;

    protected override void PopulateMesh(MeshBuilder builder)
    {
        var size = Node.Size;
        var centre = size / 2f;
        var r = size.Y * 0.5f - _gap;
        var mid = builder.AddVertex(centre, _face);
        for (var i = 0; i < 6; i++) builder.AddVertex(Corner(centre, r, i), _face);
        for (var i = 0; i < 6; i++) builder.AddTriangle(mid, 1 + i, 1 + (i + 1) % 6);

        foreach (var share in new[] { 1f, 2f / 3f, 1f / 3f })
        {
            for (var i = 0; i < 6; i++) Line(builder, Corner(centre, r * share, i), Corner(centre, r * share, i + 1));
        }

        for (var i = 0; i < 6; i++) Line(builder, centre, Corner(centre, r, i));
    }

    internal static void Line(MeshBuilder builder, Vector2 a, Vector2 b, Rgba colour, float width)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2f);
        var i = builder.AddVertex(a + n, colour);
        builder.AddVertex(b + n, colour);
        builder.AddVertex(b - n, colour);
        builder.AddVertex(a - n, colour);
        builder.AddTriangle(i, i + 1, i + 2);
        builder.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>The corners as the rows place theirs: the first at 120°, counterclockwise (y up).</summary>
    private static Vector2 Corner(Vector2 centre, float r, int i)
    {
        var angle = (2 + i) * 2f * MathF.PI / 6f;
        return centre + new Vector2(r * MathF.Cos(angle), -r * MathF.Sin(angle));
    }

    private void Line(MeshBuilder builder, Vector2 a, Vector2 b) => Line(builder, a, b, _line, _lineWidth);
}
