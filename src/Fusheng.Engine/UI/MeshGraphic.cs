using System.Numerics;

namespace Fusheng.Engine;

/// <summary>One vertex of a custom mesh: a point of the node's rectangle ((0,0) its top-left, y down) and a colour.</summary>
public readonly record struct MeshVertex(Vector2 Position, Rgba Color);

/// <summary>Collects the vertices and triangles of a custom mesh while it is being built.</summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public IReadOnlyList<MeshVertex> Vertices => _vertices;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public int VertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Rgba color)
    {
        _vertices.Add(new MeshVertex(position, color));
        return _vertices.Count - 1;
    }

    public int AddVertex(MeshVertex vertex)
    {
        _vertices.Add(vertex);
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Check(a);
        Check(b);
        Check(c);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void Check(int i)
    {
        if ((uint)i >= (uint)_vertices.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The mesh has {_vertices.Count} vertices.");
        }
    }
}

/// <summary>
/// A graphic drawn from triangles (the attribute radar). Give it a mesh with <see cref="SetMesh"/>,
/// or derive from it and build the mesh in <see cref="PopulateMesh"/>, calling
/// <see cref="SetDirty"/> when the data behind it changes. The host draws each vertex colour
/// times the graphic's draw colour.
/// </summary>
public class MeshGraphic : Graphic
{
    private MeshBuilder _mesh = new();
    private MeshVertex[] _setVertices = [];
    private int[] _setIndices = [];
    private bool _dirty = true;
    private Vector2 _builtSize = new(float.NaN, float.NaN);

    /// <summary>Moves on every change of the mesh (and when the rectangle's size changes it).</summary>
    public int Version { get; private set; }

    /// <summary>The mesh as it is to be drawn now (rebuilt here if anything changed).</summary>
    public MeshBuilder Mesh
    {
        get
        {
            var size = HasNode ? Node.Size : Vector2.Zero;
            if (_dirty || size != _builtSize)
            {
                if (!_dirty)
                {
                    Version++; // a resize the version has not seen yet
                }

                _dirty = false;
                _builtSize = size;
                _mesh.Clear();
                PopulateMesh(_mesh);
            }

            return _mesh;
        }
    }

    public IReadOnlyList<MeshVertex> Vertices => Mesh.Vertices;

    public IReadOnlyList<int> Indices => Mesh.Indices;

    /// <summary>Replaces the mesh given to the base <see cref="PopulateMesh"/>.</summary>
    public void SetMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"A triangle list needs a multiple of 3 indices, not {indices.Length}.", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }

        _setVertices = vertices.ToArray();
        _setIndices = indices.ToArray();
        SetDirty();
    }

    /// <summary>Asks for the mesh to be built again before it is next drawn.</summary>
    public void SetDirty()
    {
        _dirty = true;
        Version++;
    }

    /// <summary>Builds the mesh; the base copies what <see cref="SetMesh"/> was given.</summary>
    protected virtual void PopulateMesh(MeshBuilder builder)
    {
        foreach (var v in _setVertices)
        {
            builder.AddVertex(v);
        }

        for (var i = 0; i + 2 < _setIndices.Length; i += 3)
        {
            builder.AddTriangle(_setIndices[i], _setIndices[i + 1], _setIndices[i + 2]);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _mesh = new MeshBuilder();
        _dirty = true;
        _builtSize = new Vector2(float.NaN, float.NaN);
    }
}
