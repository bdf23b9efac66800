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

    /// <summary>The corners as the rows place theirs: the first at 120°, counterclockwise (y up).</summary>
    private static Vector2 Corner(Vector2 centre, float r, int i)
    {
        var angle = (2 + i) * 2f * MathF.PI / 6f;
        return centre + new Vector2(r * MathF.Cos(angle), -r * MathF.Sin(angle));
    }

    private void Line(MeshBuilder builder, Vector2 a, Vector2 b)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (_lineWidth / 2f);
        var i = builder.AddVertex(a + n, _line);
        builder.AddVertex(b + n, _line);
        builder.AddVertex(b - n, _line);
        builder.AddVertex(a - n, _line);
        builder.AddTriangle(i, i + 1, i + 2);
        builder.AddTriangle(i, i + 2, i + 3);
    }
}
