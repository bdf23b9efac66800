using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// Collects textured, coloured triangles in window pixels and draws them in as few calls as the
/// texture and clip changes allow. Shapes, text (FontStashSharp hands its glyph quads here) and
/// meshes all go through it, so the drawing order is exactly the order of the calls. Colours are
/// premultiplied. Its buffers grow to the busiest frame and are then reused.
/// </summary>
public sealed class DrawBatch : IFontStashRenderer2, IDisposable
{
    private readonly BasicEffect _effect;
    // Batches on the white texture are flat colour: drawn without sampling any texture, which a
    // software renderer does far faster (the same pixels as sampling white).
    private readonly BasicEffect _flatEffect;
    private readonly RasterizerState _rasterizer;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[6144];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;
    private Rectangle _scissor;
    private bool _begun;
    private bool _opaque;

    public DrawBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _flatEffect = new BasicEffect(device)
        {
            TextureEnabled = false,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>A 1×1 white texture for flat colour: what is batched on it is drawn untextured.</summary>
    public Texture2D White { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int targetWidth, int targetHeight, Rectangle scissor)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _flatEffect.Projection = _effect.Projection;
        _scissor = scissor;
        _begun = true;
        DrawCalls = 0;
    }

    public void End()
    {
        Flush();
        _begun = false;
    }

    /// <summary>Changes the clip rectangle for what is drawn from now on.</summary>
    public void SetScissor(Rectangle scissor)
    {
        if (scissor == _scissor)
        {
            return;
        }

        Flush();
        _scissor = scissor;
    }

    public Rectangle Scissor => _scissor;

    /// <summary>The texture of the triangles waiting to be drawn (flat colour can often join them).</summary>
    public Texture2D? CurrentTexture => _texture;

    /// <summary>An axis-aligned quad: position and size in pixels, texture coordinates as a rectangle of 0..1.</summary>
    public void Quad(Texture2D texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        var baseIndex = Reserve(texture, 4, 6, opaque: color.A == 255);
        var v = _vertices;
        v[baseIndex] = new VertexPositionColorTexture(new Vector3(x0, y0, 0), color, new Vector2(u0, v0));
        v[baseIndex + 1] = new VertexPositionColorTexture(new Vector3(x1, y0, 0), color, new Vector2(u1, v0));
        v[baseIndex + 2] = new VertexPositionColorTexture(new Vector3(x0, y1, 0), color, new Vector2(u0, v1));
        v[baseIndex + 3] = new VertexPositionColorTexture(new Vector3(x1, y1, 0), color, new Vector2(u1, v1));
        AddQuadIndices(baseIndex);
    }

    /// <summary>Room for a triangle list of this many vertices; returns the first vertex slot to fill.</summary>
    /// <param name="opaque">
    /// Every vertex of these triangles is fully opaque: on the white texture (flat colour) they
    /// are then drawn without blending, which is the same on screen and cheaper.
    /// </param>
    public int BeginTriangles(Texture2D texture, int vertexCount, int indexCount, bool opaque = false) =>
        Reserve(texture, vertexCount, indexCount, opaque);

    public void SetVertex(int slot, float x, float y, Color color, float u, float v) =>
        _vertices[slot] = new VertexPositionColorTexture(new Vector3(x, y, 0), color, new Vector2(u, v));

    /// <summary>Adds a triangle by vertex slots returned from <see cref="BeginTriangles"/>.</summary>
    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)a;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)c;
    }

    /// <summary>Largest number of vertices one call of <see cref="BeginTriangles"/> may ask for.</summary>
    public static int MaxVertices => short.MaxValue;

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        var baseIndex = Reserve(texture, 4, 6);
        _vertices[baseIndex] = topLeft;
        _vertices[baseIndex + 1] = topRight;
        _vertices[baseIndex + 2] = bottomLeft;
        _vertices[baseIndex + 3] = bottomRight;
        AddQuadIndices(baseIndex);
    }

    private void AddQuadIndices(int b)
    {
        var i = _indices;
        var n = _indexCount;
        i[n] = (short)b;
        i[n + 1] = (short)(b + 1);
        i[n + 2] = (short)(b + 2);
        i[n + 3] = (short)(b + 1);
        i[n + 4] = (short)(b + 3);
        i[n + 5] = (short)(b + 2);
        _indexCount = n + 6;
    }

    private int Reserve(Texture2D texture, int vertexCount, int indexCount, bool opaque = false)
    {
        if (!_begun)
        {
            throw new InvalidOperationException("DrawBatch.Begin was not called.");
        }

        // Only flat colour is ever drawn unblended; textured triangles blend whatever they say.
        opaque &= ReferenceEquals(texture, White);
        if (!ReferenceEquals(texture, _texture) || opaque != _opaque || _vertexCount + vertexCount > short.MaxValue)
        {
            Flush();
            _texture = texture;
            _opaque = opaque;
        }

        if (_vertexCount + vertexCount > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        }

        if (_indexCount + indexCount > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indexCount));
        }

        var first = _vertexCount;
        _vertexCount += vertexCount;
        return first;
    }

    private void Flush()
    {
        if (_indexCount == 0 || _texture is null)
        {
            _vertexCount = 0;
            _indexCount = 0;
            return;
        }

        var device = GraphicsDevice;
        device.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = _rasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.ScissorRectangle = _scissor;
        var effect = _effect;
        if (ReferenceEquals(_texture, White))
        {
            effect = _flatEffect;
        }
        else
        {
            _effect.Texture = _texture;
        }

        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }

        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _flatEffect.Dispose();
        _rasterizer.Dispose();
        White.Dispose();
    }
}
