/*
 * Checks how a mesh graphic keeps its geometry and version number in step. The first test hands
 * over a finished mesh through SetMesh; the second uses Hexagon, which builds its own in
 * PopulateMesh and counts the builds. Reading the mesh triggers a pending rebuild, so the order of
 * reads and changes decides the expected count.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class MeshGraphicTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Set_mesh_is_drawn_as_given_and_each_change_moves_the_version()
    {
        var mesh = new UiFixture().Box("Shape", 0, 0, 100, 100).AddComponent<MeshGraphic>();
        var v0 = mesh.Version;
        MeshVertex[] tri = [new(Vector2.Zero, Rgba.White), new(new Vector2(100, 0), Rgba.White), new(new Vector2(0, 100), Rgba.Black)];
        mesh.SetMesh(tri, [0, 1, 2]);
        Assert.NotEqual(v0, mesh.Version);
        Assert.Equal(tri, mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Indices);

        var v1 = mesh.Version;
        _ = mesh.Mesh;
        Assert.Equal(v1, mesh.Version); // reading does not rebuild

        // Two indices make no whole triangle, and index 3 lies past the three vertices. A refused
        // mesh must leave the version alone.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(tri, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(tri, [0, 1, 3]));
        Assert.Equal(v1, mesh.Version);
    }

    [Fact]
    public void A_derived_chart_rebuilds_only_when_dirty_or_resized()
    {
        var chart = new UiFixture().Box("Radar", 0, 0, 200, 200).AddComponent<Hexagon>();
        // The centre plus six corners make 7 vertices; six triangles of three make 18 indices.
        Assert.Equal(7, chart.Vertices.Count);
        Assert.Equal(18, chart.Indices.Count);
        Assert.Equal(new Vector2(200, 100), chart.Vertices[1].Position); // full value at the right edge
        Assert.Equal(1, chart.Builds);

        _ = chart.Mesh;
        Assert.Equal(1, chart.Builds);

        var version = chart.Version;
        chart.Value = 0.5f;
        Assert.NotEqual(version, chart.Version);
        Assert.Equal(new Vector2(150, 100), chart.Vertices[1].Position);

        // Nothing calls SetDirty here: the new node size alone must cause the third build.
        chart.Node.SizeDelta = new Vector2(400, 400);
        Assert.Equal(new Vector2(300, 200), chart.Vertices[1].Position);
        Assert.Equal(3, chart.Builds);
    }

    private sealed class Hexagon : MeshGraphic
    {
        private float _value = 1f;

        public int Builds { get; private set; }

        public float Value
        {
            get => _value;
            set
            {
                _value = value;
                SetDirty();
            }
        }

        protected override void PopulateMesh(MeshBuilder builder)
        {
            Builds++;
            var c = Node.Size / 2f;
            builder.AddVertex(c, Color);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                // Value scales the radius: at 0.5 in a 200-wide node, corner 1 sits at 100 + 100 ×
                // 0.5 = 150.
                builder.AddVertex(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * c.X * _value, Color);
            }

            for (var i = 1; i <= 6; i++)
            {
                // The modulo closes the fan: for i = 6 the last corner is 6 % 6 + 1 = 1.
                builder.AddTriangle(0, i, i % 6 + 1);
            }
        }
    }
}
