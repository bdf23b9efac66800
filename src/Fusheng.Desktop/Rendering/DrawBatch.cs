using System.Runtime.InteropServices;
using RectangleF = System.Drawing.RectangleF;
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
/// <remarks>
/// A frame is recorded first (its clear colour, then runs of triangles that share a texture, a
/// blend and a clip) and drawn at <see cref="End"/>. A frame recorded exactly as the one before
/// it, on a target of the same size, is not drawn again unless asked: the picture on screen is
/// already that frame (<see cref="End"/> says so and the host leaves the window as it is).
/// </remarks>
public sealed class DrawBatch : IFontStashRenderer2, IDisposable
{
    // One run of triangles drawn by one call: indices are from the run's first vertex.
    private readonly record struct Run(Texture2D Texture, bool Opaque, Rectangle Scissor, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    private sealed class Frame
    {
        // Small to begin with: a frame's arrays grow to the busiest frame (two frames are kept).
        public VertexPositionColorTexture[] Vertices = new VertexPositionColorTexture[1024];
        public short[] Indices = new short[1536];
        public readonly List<Run> Runs = [];
        public int VertexCount;
        public int IndexCount;
        public Color Clear;
        public int Width;
        public int Height;
        public bool Valid;

        public bool SameAs(Frame other) =>
            Valid && other.Valid && Width == other.Width && Height == other.Height && Clear == other.Clear
            && VertexCount == other.VertexCount && IndexCount == other.IndexCount
            && CollectionsMarshal.AsSpan(Runs).SequenceEqual(CollectionsMarshal.AsSpan(other.Runs))
            && MemoryMarshal.AsBytes(Vertices.AsSpan(0, VertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices.AsSpan(0, other.VertexCount)))
            && Indices.AsSpan(0, IndexCount).SequenceEqual(other.Indices.AsSpan(0, other.IndexCount));
    }

    // Flat colour filling at least this many pixels in one call is drawn without a texture.
    private const double FlatShaderPixels = 32 * 1024;

    private Frame _frame = new();
    private Frame _last = new();
    private int _runVertex;
    private int _runIndex;
    private int _framesSubmitted;
    private readonly BasicEffect _effect;
    // Large batches on the white texture are flat colour: drawn without sampling any texture,
    // which a software renderer does faster (the same pixels as sampling white).
    private readonly BasicEffect _flatEffect;
    private readonly RasterizerState _rasterizer;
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

    /// <summary>A 1×1 white texture for flat colour: what is batched on it is drawn without blending, and untextured when large.</summary>
    public Texture2D White { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls => Stats.DrawCalls;

    /// <summary>What the last frame drawn asked of the driver (all zero when it was not drawn).</summary>
    public DrawStats Stats { get; private set; }

    /// <summary>Whether <see cref="Stats"/> sums the pixels each frame's triangles cover (a pass over its vertices).</summary>
    public bool CountPixels { get; set; }

    // Glyph quads handed over by the font since Begin.
    private int _glyphQuads;

    /// <summary>Starts recording a frame for a target of this size, cleared to <paramref name="clear"/>.</summary>
    public void Begin(int targetWidth, int targetHeight, Rectangle scissor, Color clear)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _flatEffect.Projection = _effect.Projection;
        _scissor = scissor;
        _texture = null;
        _begun = true;
        var f = _frame;
        f.Runs.Clear();
        f.VertexCount = 0;
        f.IndexCount = 0;
        f.Clear = clear;
        f.Width = targetWidth;
        f.Height = targetHeight;
        f.Valid = true;
        _runVertex = 0;
        _runIndex = 0;
        _glyphQuads = 0;
    }

    /// <summary>
    /// Ends the frame and draws it, unless it is the frame drawn last and <paramref name="redraw"/>
    /// is false. True when it was drawn (the host then presents it).
    /// </summary>
    public bool End(bool redraw = true)
    {
        Flush();
        _begun = false;
        var frame = _frame;
        if (!redraw && frame.SameAs(_last))
        {
            Stats = default;
            return false;
        }

        Submit(frame);
        (_frame, _last) = (_last, frame);
        return true;
    }

    /// <summary>Forgets the frame drawn last, so the next is drawn whatever it holds (the device lost its picture).</summary>
    public void Invalidate() => _last.Valid = false;

    private void Submit(Frame frame)
    {
        var stats = new DrawStats { GlyphQuads = _glyphQuads };
        var device = GraphicsDevice;
        device.Clear(frame.Clear);
        if (frame.Runs.Count == 0)
        {
            Stats = stats;
            return;
        }
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = _rasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        var draws = Merge(frame);
        BlendState? blend = null;
        Texture2D? texture = null;
        Effect? shader = null;
        Rectangle? scissor = null;
        foreach (var run in draws)
        {
            var wanted = run.Opaque ? BlendState.Opaque : BlendState.AlphaBlend;
            if (!ReferenceEquals(wanted, blend)) stats.BlendChanges++;
            blend = wanted;
            device.BlendState = wanted;
            if (scissor != run.Scissor) stats.ScissorChanges++;
            scissor = run.Scissor;
            device.ScissorRectangle = run.Scissor;
            var effect = _effect;
            // Flat colour over a large area is drawn untextured; over less, it samples the white
            // texture with the shader of everything else (the same pixels): a change of shader
            // costs the window's thread more than sampling those pixels costs the rasteriser.
            // The first frame samples white for all flat colour: it then waits for one shader to
            // be made, not two.
            if (ReferenceEquals(run.Texture, White) && _framesSubmitted > 0 && Pixels(_drawVertices, _drawIndices, run) >= FlatShaderPixels)
            {
                effect = _flatEffect;
            }
            else
            {
                if (!ReferenceEquals(texture, run.Texture)) stats.TextureSwitches++;
                texture = run.Texture;
                _effect.Texture = run.Texture;
            }

            if (!ReferenceEquals(shader, effect)) stats.ShaderSwitches++;
            shader = effect;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _drawVertices, run.FirstVertex, run.VertexCount,
                    _drawIndices, run.FirstIndex, run.IndexCount / 3);
            }

            stats.DrawCalls++;
            stats.Triangles += run.IndexCount / 3;
        }

        if (CountPixels)
        {
            foreach (var run in frame.Runs)
            {
                var pixels = RunPixels(frame, run);
                stats.FilledPixels += pixels;
                if (!run.Opaque) stats.BlendedPixels += pixels;
            }
        }

        Stats = stats;
        _framesSubmitted++;
    }

    // What is handed to the driver: the frame's runs, those of one state that can be drawn together
    // joined into one call, their vertices and indices copied in drawing order.
    private readonly List<Run> _draws = [];
    private VertexPositionColorTexture[] _drawVertices = new VertexPositionColorTexture[1024];
    private short[] _drawIndices = new short[1536];
    // Per run: the pixels it may touch (its triangles' bounds within its clip) and the next run of its draw.
    private RectangleF[] _runBounds = new RectangleF[64];
    private int[] _nextInDraw = new int[64];
    // Per draw: its bounds, first and last run, and vertices and indices so far.
    private readonly List<(RectangleF Bounds, int First, int Last, int Vertices, int Indices)> _drawOf = [];

    /// <summary>
    /// Joins runs of the same texture, blend and clip into one draw call where that cannot change
    /// a pixel: a run moves back to join an earlier draw of its state only past draws it does not
    /// overlap (nothing it covers is drawn between), so every pixel still sees the same
    /// triangles in the same order. Text over a button's face and the faces of the next buttons
    /// become one call for the faces and one for the text.
    /// </summary>
    private List<Run> Merge(Frame frame)
    {
        var runs = frame.Runs;
        var n = runs.Count;
        if (_runBounds.Length < n)
        {
            Array.Resize(ref _runBounds, Math.Max(n, _runBounds.Length * 2));
            Array.Resize(ref _nextInDraw, _runBounds.Length);
        }

        _drawOf.Clear();
        for (var i = 0; i < n; i++)
        {
            var run = runs[i];
            var bounds = RunBounds(frame, run);
            _runBounds[i] = bounds;
            _nextInDraw[i] = -1;
            var joined = -1;
            for (var d = _drawOf.Count - 1; d >= 0; d--)
            {
                var draw = _drawOf[d];
                var first = runs[draw.First];
                if (ReferenceEquals(first.Texture, run.Texture) && first.Opaque == run.Opaque && first.Scissor == run.Scissor
                    && draw.Vertices + run.VertexCount <= short.MaxValue)
                {
                    joined = d;
                    break;
                }

                if (Overlap(draw.Bounds, bounds))
                {
                    break;
                }
            }

            if (joined < 0)
            {
                _drawOf.Add((bounds, i, i, run.VertexCount, run.IndexCount));
            }
            else
            {
                var draw = _drawOf[joined];
                _nextInDraw[draw.Last] = i;
                _drawOf[joined] = (RectangleF.Union(draw.Bounds, bounds), draw.First, i, draw.Vertices + run.VertexCount, draw.Indices + run.IndexCount);
            }
        }

        if (_drawVertices.Length < frame.VertexCount) Array.Resize(ref _drawVertices, Math.Max(frame.VertexCount, _drawVertices.Length * 2));
        if (_drawIndices.Length < frame.IndexCount) Array.Resize(ref _drawIndices, Math.Max(frame.IndexCount, _drawIndices.Length * 2));
        _draws.Clear();
        int vertex = 0, index = 0;
        foreach (var draw in _drawOf)
        {
            var first = runs[draw.First];
            int drawVertex = vertex, drawIndex = index;
            for (var r = draw.First; r >= 0; r = _nextInDraw[r])
            {
                var run = runs[r];
                Array.Copy(frame.Vertices, run.FirstVertex, _drawVertices, vertex, run.VertexCount);
                var shift = (short)(vertex - drawVertex);
                var from = frame.Indices.AsSpan(run.FirstIndex, run.IndexCount);
                var to = _drawIndices.AsSpan(index, run.IndexCount);
                for (var k = 0; k < from.Length; k++) to[k] = (short)(from[k] + shift);
                vertex += run.VertexCount;
                index += run.IndexCount;
            }

            _draws.Add(new Run(first.Texture, first.Opaque, first.Scissor, drawVertex, vertex - drawVertex, drawIndex, index - drawIndex));
        }

        return _draws;
    }

    // Strictly overlapping: two boxes that only share an edge cover no pixel twice.
    private static bool Overlap(in RectangleF a, in RectangleF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // The box a run's vertices span, within its clip (empty when nothing of it shows).
    private static RectangleF RunBounds(Frame frame, in Run run)
    {
        var v = frame.Vertices.AsSpan(run.FirstVertex, run.VertexCount);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in v)
        {
            var q = p.Position;
            if (q.X < x0) x0 = q.X;
            if (q.X > x1) x1 = q.X;
            if (q.Y < y0) y0 = q.Y;
            if (q.Y > y1) y1 = q.Y;
        }

        var clip = run.Scissor;
        x0 = MathF.Max(x0, clip.X);
        y0 = MathF.Max(y0, clip.Y);
        x1 = MathF.Min(x1, clip.Right);
        y1 = MathF.Min(y1, clip.Bottom);
        // Rounded out a pixel: a triangle's edge samples the pixel centres beside it.
        return x1 <= x0 || y1 <= y0 ? default : new RectangleF(MathF.Floor(x0) - 1, MathF.Floor(y0) - 1, MathF.Ceiling(x1) - MathF.Floor(x0) + 2, MathF.Ceiling(y1) - MathF.Floor(y0) + 2);
    }

    // The pixels a run's triangles cover, each cut to the run's clip by its bounding box: about
    // what the rasteriser fills for it (glyph quads and boxes are axis-aligned, so exact for them).
    private static double RunPixels(Frame frame, in Run run) => Pixels(frame.Vertices, frame.Indices, run);

    private static double Pixels(VertexPositionColorTexture[] v, short[] idx, in Run run)
    {
        var clip = run.Scissor;
        double sum = 0;
        for (var i = run.FirstIndex; i + 2 < run.FirstIndex + run.IndexCount; i += 3)
        {
            var a = v[run.FirstVertex + idx[i]].Position;
            var b = v[run.FirstVertex + idx[i + 1]].Position;
            var c = v[run.FirstVertex + idx[i + 2]].Position;
            var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
            if (area <= 0f) continue;
            var x0 = MathF.Min(a.X, MathF.Min(b.X, c.X));
            var x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
            var y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            var y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            var box = (x1 - x0) * (y1 - y0);
            var cw = MathF.Min(x1, clip.Right) - MathF.Max(x0, clip.X);
            var ch = MathF.Min(y1, clip.Bottom) - MathF.Max(y0, clip.Y);
            if (cw <= 0f || ch <= 0f) continue;
            sum += box > 0f ? area * (cw * ch / box) : 0f;
        }

        return sum;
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

    /// <summary>A frame is being recorded (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public bool IsRecording => _begun;

    /// <summary>The texture of the triangles waiting to be drawn (flat colour can often join them).</summary>
    public Texture2D? CurrentTexture => _texture;

    /// <summary>An axis-aligned quad: position and size in pixels, texture coordinates as a rectangle of 0..1.</summary>
    public void Quad(Texture2D texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        var baseIndex = Reserve(texture, 4, 6, opaque: color.A == 255);
        var v = _frame.Vertices;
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
        _frame.Vertices[slot] = new VertexPositionColorTexture(new Vector3(x, y, 0), color, new Vector2(u, v));

    /// <summary>Adds a triangle by vertex slots returned from <see cref="BeginTriangles"/>.</summary>
    public void Triangle(int a, int b, int c)
    {
        var f = _frame;
        var i = f.Indices;
        var n = f.IndexCount;
        i[n] = (short)(a - _runVertex);
        i[n + 1] = (short)(b - _runVertex);
        i[n + 2] = (short)(c - _runVertex);
        f.IndexCount = n + 3;
    }

    /// <summary>Largest number of vertices one call of <see cref="BeginTriangles"/> may ask for.</summary>
    public static int MaxVertices => short.MaxValue;

    /// <summary>
    /// Whether a box of window pixels lies wholly outside the clip, a pixel to spare: triangles
    /// within it fill no pixel the clip lets through, so they need not be handed to the driver
    /// (which would transform and set them up only for the clip to drop every pixel).
    /// </summary>
    public bool OutsideClip(float x0, float y0, float x1, float y1) =>
        x1 < _scissor.X - 1 || y1 < _scissor.Y - 1 || x0 > _scissor.Right + 1 || y0 > _scissor.Bottom + 1;

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        // A glyph of a scrolled list's line beyond the view draws nothing.
        var a = topLeft.Position;
        var b = topRight.Position;
        var c = bottomLeft.Position;
        var d = bottomRight.Position;
        if (OutsideClip(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y))))
        {
            return;
        }

        var baseIndex = Reserve(texture, 4, 6);
        _glyphQuads++;
        var v = _frame.Vertices;
        v[baseIndex] = topLeft;
        v[baseIndex + 1] = topRight;
        v[baseIndex + 2] = bottomLeft;
        v[baseIndex + 3] = bottomRight;
        AddQuadIndices(baseIndex);
    }

    private void AddQuadIndices(int slot)
    {
        var f = _frame;
        var i = f.Indices;
        var n = f.IndexCount;
        var b = slot - _runVertex;
        i[n] = (short)b;
        i[n + 1] = (short)(b + 1);
        i[n + 2] = (short)(b + 2);
        i[n + 3] = (short)(b + 1);
        i[n + 4] = (short)(b + 3);
        i[n + 5] = (short)(b + 2);
        f.IndexCount = n + 6;
    }

    private int Reserve(Texture2D texture, int vertexCount, int indexCount, bool opaque = false)
    {
        if (!_begun)
        {
            throw new InvalidOperationException("DrawBatch.Begin was not called.");
        }

        // Only flat colour is ever drawn unblended; textured triangles blend whatever they say.
        opaque &= ReferenceEquals(texture, White);
        var f = _frame;
        if (!ReferenceEquals(texture, _texture) || opaque != _opaque || f.VertexCount - _runVertex + vertexCount > short.MaxValue)
        {
            Flush();
            _texture = texture;
            _opaque = opaque;
        }

        if (f.VertexCount + vertexCount > f.Vertices.Length)
        {
            Array.Resize(ref f.Vertices, Math.Max(f.Vertices.Length * 2, f.VertexCount + vertexCount));
        }

        if (f.IndexCount + indexCount > f.Indices.Length)
        {
            Array.Resize(ref f.Indices, Math.Max(f.Indices.Length * 2, f.IndexCount + indexCount));
        }

        var first = f.VertexCount;
        f.VertexCount += vertexCount;
        return first;
    }

    // Closes the run being recorded; the next starts where it ended.
    private void Flush()
    {
        var f = _frame;
        if (f.IndexCount > _runIndex && _texture is not null)
        {
            f.Runs.Add(new Run(_texture, _opaque, _scissor, _runVertex, f.VertexCount - _runVertex, _runIndex, f.IndexCount - _runIndex));
        }
        else
        {
            // Vertices without triangles draw nothing.
            f.VertexCount = _runVertex;
            f.IndexCount = _runIndex;
        }

        _runVertex = f.VertexCount;
        _runIndex = f.IndexCount;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _flatEffect.Dispose();
        _rasterizer.Dispose();
        White.Dispose();
    }
}

/// <summary>What one drawn frame asked of the driver: calls, state changes, glyph quads and (when counted) pixels.</summary>
public struct DrawStats
{
    public int DrawCalls;
    public int Triangles;
    public int GlyphQuads;
    public int TextureSwitches;
    public int BlendChanges;
    public int ScissorChanges;
    public int ShaderSwitches;
    public double FilledPixels;
    public double BlendedPixels;
}
