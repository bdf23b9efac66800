using System.Numerics;
using FontStashSharp;
using Fusheng.Desktop.Fonts;
using Fusheng.Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// Draws the loop's node tree: scenes in drawing order, roots in order, each node before its
/// children; only active nodes and enabled graphics; opacity from the alpha groups above;
/// rectangle masks as scissor rectangles. Everything is placed through the node's world matrix
/// and the letterbox, so scale tweens and the card turn's squash come for free. Nothing here
/// allocates per node or per frame once the caches are warm.
/// </summary>
public sealed class NodeRenderer : IDisposable
{
    private const float MinVisibleAlpha = 1f / 512f;
    private const float MaxEmPixels = 400f;

    // Flat colour over more window pixels than this is drawn in a batch of its own, on the white
    // texture (unblended where opaque, untextured where large); less joins the texture being
    // batched (a texel of solid white in it) to save a draw call.
    private const float OwnBatchPixels = 4096f;

    private readonly DrawBatch _batch;
    private readonly ShapeTextures _shapes;
    private readonly GameFont _font;
    private readonly SpriteTextures? _sprites;
    private readonly List<Scene> _scenes = [];
    private readonly System.Text.StringBuilder _lineText = new();
    private readonly Vector2[] _fan = new Vector2[8];
    private Matrix3x2 _canvasToWindow;
    private float _scale;
    // The page's backdrop, drawn by clearing the window rather than as a quad: the first graphics
    // of the frame while each is flat, opaque and over the whole canvas (the canvas's paper, then a
    // page's paper over it), each covering the one before, so the last one's colour is the clear.
    private const int MostBackdrops = 4;
    private readonly Graphic?[] _backdrops = new Graphic?[MostBackdrops];
    private int _backdropCount;

    /// <param name="sprites">Where images find their sprites; without it every image draws its shape.</param>
    public NodeRenderer(GraphicsDevice device, GameFont font, SpriteTextures? sprites = null)
    {
        _batch = new DrawBatch(device);
        _shapes = new ShapeTextures(device);
        _font = font;
        _sprites = sprites;
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>What the last frame drawn asked of the driver (zeros when it was not drawn).</summary>
    public DrawStats Stats => _batch.Stats;

    /// <summary>Whether <see cref="Stats"/> sums the pixels filled (a measured run's figures).</summary>
    public bool CountPixels
    {
        get => _batch.CountPixels;
        set => _batch.CountPixels = value;
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>The colour the last frame was cleared to: its backdrop's, or black when it had none.</summary>
    public XnaColor ClearColor { get; private set; }

    /// <summary>
    /// Clears the target and draws the tree over it. When the first thing drawn is an opaque,
    /// flat rectangle over the whole canvas (a page's paper), the target is cleared to its colour
    /// instead of blending it over every pixel, which is most of a frame's work under a software
    /// renderer; the letterbox bars around the canvas are then filled black.
    /// </summary>
    /// <param name="redraw">
    /// Draw even when the frame comes out exactly as the one drawn last. When false, such a frame
    /// is not drawn again and the result is false: what the window shows is already right.
    /// </param>
    /// <returns>Whether the target was drawn.</returns>
    public bool Draw(GameLoop loop, Letterbox box, int targetWidth, int targetHeight, bool redraw = true)
    {
        GraphicsDrawn = 0;
        ClearBackdrops();
        var whole = new XnaRectangle(0, 0, targetWidth, targetHeight);
        if (box.Width <= 0 || box.Height <= 0)
        {
            ClearColor = XnaColor.Black;
            _batch.Begin(targetWidth, targetHeight, whole, ClearColor);
            return _batch.End(redraw);
        }

        _canvasToWindow = box.CanvasToWindow;
        _scale = box.Scale;
        var canvasArea = new XnaRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        DrawOrder.GetScenes(loop, _scenes);
        try
        {
            var backdropColor = FindBackdrops(canvasArea);
            ClearColor = _backdropCount == 0 ? XnaColor.Black : backdropColor;
            _batch.Begin(targetWidth, targetHeight, whole, ClearColor);
            if (_backdropCount > 0 && canvasArea != whole)
            {
                FillBars(canvasArea, targetWidth, targetHeight);
            }

            _batch.SetScissor(canvasArea);
            for (var s = 0; s < _scenes.Count; s++)
            {
                var roots = _scenes[s].Roots;
                for (var r = 0; r < roots.Count; r++)
                {
                    DrawNode(roots[r], 1f, canvasArea);
                }
            }
        }
        catch
        {
            // Whatever was recorded before a failure is still drawn; the next frame is drawn in full.
            _scenes.Clear();
            if (_batch.IsRecording) _batch.End();
            _batch.Invalidate();
            throw;
        }

        _scenes.Clear();
        return _batch.End(redraw);
    }

    /// <summary>
    /// Draws one tree that is on no screen (a picture to keep) over the whole target, its root's
    /// rectangle scaled to the target's width, over a clear target. The window's next frame is
    /// drawn in full afterwards.
    /// </summary>
    public void DrawTree(Node root, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(root);
        GraphicsDrawn = 0;
        ClearBackdrops();
        var whole = new XnaRectangle(0, 0, targetWidth, targetHeight);
        var size = root.Size;
        _scale = size.X > 0f ? targetWidth / size.X : 1f;
        _canvasToWindow = Matrix3x2.CreateScale(_scale);
        ClearColor = XnaColor.Transparent;
        _batch.Begin(targetWidth, targetHeight, whole, ClearColor);
        try
        {
            DrawNode(root, 1f, whole);
        }
        finally
        {
            if (_batch.IsRecording) _batch.End();
            _batch.Invalidate();
        }
    }

    /// <summary>The next frame is drawn whatever it holds (the window's picture may be lost).</summary>
    public void Invalidate() => _batch.Invalidate();

    /// <summary>The letterbox bars: the window outside the canvas, in black.</summary>
    private void FillBars(XnaRectangle canvas, int width, int height)
    {
        var white = _batch.White;
        var black = XnaColor.Black;
        if (canvas.Y > 0) _batch.Quad(white, 0, 0, width, canvas.Y, 0.5f, 0.5f, 0.5f, 0.5f, black);
        if (canvas.Bottom < height) _batch.Quad(white, 0, canvas.Bottom, width, height, 0.5f, 0.5f, 0.5f, 0.5f, black);
        if (canvas.X > 0) _batch.Quad(white, 0, canvas.Y, canvas.X, canvas.Bottom, 0.5f, 0.5f, 0.5f, 0.5f, black);
        if (canvas.Right < width) _batch.Quad(white, canvas.Right, canvas.Y, width, canvas.Bottom, 0.5f, 0.5f, 0.5f, 0.5f, black);
    }

    private void ClearBackdrops()
    {
        Array.Clear(_backdrops);
        _backdropCount = 0;
    }

    /// <summary>
    /// The graphics the frame would draw first while each is a flat, opaque, unrotated rectangle
    /// covering the whole canvas outside any mask (into <see cref="_backdrops"/>); the colour of
    /// the last of them comes back opaque, the colour the target is cleared to. None found: black.
    /// </summary>
    private XnaColor FindBackdrops(XnaRectangle canvasArea)
    {
        var color = XnaColor.Black;
        for (var s = 0; s < _scenes.Count; s++)
        {
            var roots = _scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                if (WalkBackdrops(roots[r], 1f, canvasArea, ref color))
                {
                    return color;
                }
            }
        }

        return color;
    }

    /// <summary>
    /// Walks in drawing order, taking each graphic that would show as a backdrop while it is one;
    /// true once one that is not (or one under a mask, which may be cut short) was met.
    /// </summary>
    private bool WalkBackdrops(Node node, float parentAlpha, XnaRectangle canvasArea, ref XnaColor color)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return false;
        }

        var chain = AlphaGroup.ChainAlpha(node, parentAlpha);
        var masked = RectMask.HasMask(node);
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic
                && graphic is Label or Image or MeshGraphic
                && graphic.GetDrawColor(chain).A >= MinVisibleAlpha)
            {
                if (masked || _backdropCount == MostBackdrops || !IsBackdrop(graphic, chain, canvasArea, ref color))
                {
                    return true;
                }

                _backdrops[_backdropCount++] = graphic;
            }
        }

        var children = node.ChildSpan;
        for (var i = 0; i < children.Length; i++)
        {
            if (masked)
            {
                // Whatever shows under a mask may be cut short: no backdrop from here on.
                if (FirstShows(children[i], chain)) return true;
                continue;
            }

            if (WalkBackdrops(children[i], chain, canvasArea, ref color))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether anything below <paramref name="node"/> would show.</summary>
    private static bool FirstShows(Node node, float parentAlpha)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return false;
        }

        var chain = AlphaGroup.ChainAlpha(node, parentAlpha);
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic
                && graphic is Label or Image or MeshGraphic
                && graphic.GetDrawColor(chain).A >= MinVisibleAlpha)
            {
                return true;
            }
        }

        var children = node.ChildSpan;
        for (var i = 0; i < children.Length; i++)
        {
            if (FirstShows(children[i], chain)) return true;
        }

        return false;
    }

    private bool IsBackdrop(Graphic? graphic, float alpha, XnaRectangle canvasArea, ref XnaColor color)
    {
        if (graphic is not Image { Shape: ImageShape.Rectangle } image
            || image.Sprite is not null
            || image.FillMethod == FillMethod.Radial360)
        {
            return false;
        }

        var c = image.GetDrawColor(alpha);
        if (c.A < 254.5f / 255f)
        {
            return false;
        }

        var node = image.Node;
        var m = node.WorldMatrix * _canvasToWindow;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 <= 0f || m.M22 <= 0f)
        {
            return false;
        }

        var fill = image.GetFilledRect();
        var x0 = fill.X * m.M11 + m.M31;
        var y0 = fill.Y * m.M22 + m.M32;
        var x1 = fill.Right * m.M11 + m.M31;
        var y1 = fill.Bottom * m.M22 + m.M32;
        if (x0 > canvasArea.X + 0.01f || y0 > canvasArea.Y + 0.01f || x1 < canvasArea.Right - 0.01f || y1 < canvasArea.Bottom - 0.01f)
        {
            return false;
        }

        color = new XnaColor(c.R, c.G, c.B, 1f);
        return true;
    }

    private void DrawNode(Node node, float parentAlpha, XnaRectangle clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var components = node.ComponentSpan;
        var alpha = AlphaGroup.ChainAlpha(node, parentAlpha);
        if (RectMask.HasMask(node))
        {
            clip = XnaRectangle.Intersect(clip, ToScissor(node.GetWorldRect()));
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                return;
            }
        }

        _batch.SetScissor(clip);
        var matrix = node.WorldMatrix * _canvasToWindow;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                continue;
            }

            if (IsBackdropDrawn(graphic))
            {
                // Already on screen: the target was cleared to its colour.
                GraphicsDrawn++;
                continue;
            }

            var c = graphic.GetDrawColor(alpha);
            var a = c.A;
            if (a < MinVisibleAlpha)
            {
                continue;
            }

            var color = new XnaColor(c.R * a, c.G * a, c.B * a, a);
            switch (graphic)
            {
                case Label label:
                    DrawLabel(label, node, matrix, color);
                    break;
                case Image image:
                    DrawImage(image, node.Size, matrix, color);
                    break;
                case MeshGraphic mesh:
                    DrawMesh(mesh, matrix, color);
                    break;
                default:
                    continue;
            }

            GraphicsDrawn++;
        }

        var children = node.ChildSpan;
        for (var i = 0; i < children.Length; i++)
        {
            DrawNode(children[i], alpha, clip);
            _batch.SetScissor(clip);
        }
    }

    private bool IsBackdropDrawn(Graphic graphic)
    {
        for (var i = 0; i < _backdropCount; i++)
        {
            if (ReferenceEquals(_backdrops[i], graphic)) return true;
        }

        return false;
    }

    private XnaRectangle ToScissor(RectF canvasRect)
    {
        var a = Vector2.Transform(new Vector2(canvasRect.X, canvasRect.Y), _canvasToWindow);
        var b = Vector2.Transform(new Vector2(canvasRect.Right, canvasRect.Bottom), _canvasToWindow);
        var x0 = (int)MathF.Round(a.X);
        var y0 = (int)MathF.Round(a.Y);
        var x1 = (int)MathF.Round(b.X);
        var y1 = (int)MathF.Round(b.Y);
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// A texture and texel for flat colour over about <paramref name="pixels"/> window pixels.
    /// Small pieces join the texture being batched when it has solid white somewhere (a disc's
    /// centre, a block set aside in a glyph atlas), so that boxes between shapes and text stay in
    /// one draw call; large ones, and small ones with nothing to join, use the white texture,
    /// whose batches are drawn untextured.
    /// </summary>
    private Texture2D Flat(float pixels, out float u, out float v)
    {
        var current = _batch.CurrentTexture;
        if (pixels < OwnBatchPixels && current is not null && !ReferenceEquals(current, _batch.White))
        {
            if (_shapes.IsDisc(current))
            {
                u = v = 0.5f;
                return current;
            }

            if (_font.TryGetWhiteTexel(current, out var uv))
            {
                u = uv.X;
                v = uv.Y;
                return current;
            }
        }

        u = v = 0.5f;
        return _batch.White;
    }

    /// <summary>Window pixels covered by a rectangle of the node's space under <paramref name="m"/>.</summary>
    private static float PixelArea(in Matrix3x2 m, float width, float height) =>
        MathF.Abs(width * height * (m.M11 * m.M22 - m.M12 * m.M21));

    // ---- images ---------------------------------------------------------------------------------

    private void DrawImage(Image image, Vector2 size, in Matrix3x2 m, XnaColor color)
    {
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        // How many window pixels one unit of the node's rectangle spans, for texture buckets.
        var pixelsX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var pixelsY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var across = MathF.Max(size.X * pixelsX, size.Y * pixelsY);
        var shape = image.Shape;
        Texture2D? texture = null;
        if (image.Sprite is { } sprite && _sprites?.Get(sprite) is { } picture)
        {
            // A sprite is drawn over the whole rectangle; its shape only stands in while it is missing.
            texture = picture;
            shape = ImageShape.Rectangle;
        }

        switch (shape)
        {
            case ImageShape.Circle:
                texture = _shapes.Disc(across);
                break;
            case ImageShape.Ring:
                texture = _shapes.Ring(across, image.RingThickness / (MathF.Min(size.X, size.Y) / 2f));
                break;
        }

        if (image.FillMethod == FillMethod.Radial360)
        {
            // A radial sweep over a rounded box has no use in the game yet; it sweeps the box.
            DrawRadial(image, size, m, texture, color);
            return;
        }

        var fill = image.GetFilledRect();
        if (fill.Width <= 0f || fill.Height <= 0f)
        {
            return;
        }

        if (shape == ImageShape.RoundedRectangle)
        {
            DrawRoundedRect(size, image.CornerRadius, fill, MathF.Min(pixelsX, pixelsY), m, color);
            return;
        }

        if (texture is null)
        {
            var flat = Flat(PixelArea(m, fill.Width, fill.Height), out var u, out var v);
            ClippedQuad(flat, m, 0f, 0f, size.X, size.Y, u, v, u, v, fill, color);
        }
        else
        {
            ClippedQuad(texture, m, 0f, 0f, size.X, size.Y, 0f, 0f, 1f, 1f, fill, color);
        }
    }

    private void DrawRoundedRect(Vector2 size, float cornerRadius, RectF fill, float pixelsPerUnit, in Matrix3x2 m, XnaColor color)
    {
        var r = MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) / 2f);
        if (r * pixelsPerUnit < 0.5f)
        {
            var flat = Flat(PixelArea(m, fill.Width, fill.Height), out var u, out var v);
            ClippedQuad(flat, m, 0f, 0f, size.X, size.Y, u, v, u, v, fill, color);
            return;
        }

        var disc = _shapes.Disc(2f * r * pixelsPerUnit);
        float w = size.X, h = size.Y;
        // Four corners from the disc's quarters and a cross of flat colour between them (the
        // pieces do not overlap, so their order is free). A small box takes the cross from the
        // disc's solid centre and stays one texture; a larger one draws it untextured.
        var crossPixels = PixelArea(m, MathF.Max(0f, w - 2f * r), h) + PixelArea(m, 2f * r, MathF.Max(0f, h - 2f * r));
        var cross = crossPixels < OwnBatchPixels ? disc : _batch.White;
        if (!ReferenceEquals(cross, disc))
        {
            ClippedQuad(cross, m, r, 0f, w - r, h, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
            ClippedQuad(cross, m, 0f, r, r, h - r, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
            ClippedQuad(cross, m, w - r, r, w, h - r, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
        }

        ClippedQuad(disc, m, 0f, 0f, r, r, 0f, 0f, 0.5f, 0.5f, fill, color);
        ClippedQuad(disc, m, w - r, 0f, w, r, 0.5f, 0f, 1f, 0.5f, fill, color);
        ClippedQuad(disc, m, 0f, h - r, r, h, 0f, 0.5f, 0.5f, 1f, fill, color);
        ClippedQuad(disc, m, w - r, h - r, w, h, 0.5f, 0.5f, 1f, 1f, fill, color);
        if (ReferenceEquals(cross, disc))
        {
            ClippedQuad(disc, m, r, 0f, w - r, h, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
            ClippedQuad(disc, m, 0f, r, r, h - r, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
            ClippedQuad(disc, m, w - r, r, w, h - r, 0.5f, 0.5f, 0.5f, 0.5f, fill, color);
        }
    }

    /// <summary>A quad of the node's rectangle space cut to <paramref name="clip"/>, texture coordinates cut alike.</summary>
    private void ClippedQuad(Texture2D texture, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, RectF clip, XnaColor color)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        var cx0 = MathF.Max(x0, clip.X);
        var cy0 = MathF.Max(y0, clip.Y);
        var cx1 = MathF.Min(x1, clip.Right);
        var cy1 = MathF.Min(y1, clip.Bottom);
        if (cx1 <= cx0 || cy1 <= cy0)
        {
            return;
        }

        if (OutsideClip(m, cx0, cy0, cx1, cy1))
        {
            return;
        }

        var du = (u1 - u0) / (x1 - x0);
        var dv = (v1 - v0) / (y1 - y0);
        var nu0 = u0 + (cx0 - x0) * du;
        var nu1 = u0 + (cx1 - x0) * du;
        var nv0 = v0 + (cy0 - y0) * dv;
        var nv1 = v0 + (cy1 - y0) * dv;

        var slot = _batch.BeginTriangles(texture, 4, 6, opaque: color.A == 255);
        Vertex(slot, m, cx0, cy0, color, nu0, nv0);
        Vertex(slot + 1, m, cx1, cy0, color, nu1, nv0);
        Vertex(slot + 2, m, cx0, cy1, color, nu0, nv1);
        Vertex(slot + 3, m, cx1, cy1, color, nu1, nv1);
        _batch.Triangle(slot, slot + 1, slot + 2);
        _batch.Triangle(slot + 1, slot + 3, slot + 2);
    }

    /// <summary>Whether a rectangle of the node's space shows nothing through the clip under <paramref name="m"/>.</summary>
    private bool OutsideClip(in Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        var ax = x0 * m.M11 + y0 * m.M21 + m.M31;
        var ay = x0 * m.M12 + y0 * m.M22 + m.M32;
        var bx = x1 * m.M11 + y0 * m.M21 + m.M31;
        var by = x1 * m.M12 + y0 * m.M22 + m.M32;
        var cx = x0 * m.M11 + y1 * m.M21 + m.M31;
        var cy = x0 * m.M12 + y1 * m.M22 + m.M32;
        var dx = x1 * m.M11 + y1 * m.M21 + m.M31;
        var dy = x1 * m.M12 + y1 * m.M22 + m.M32;
        return _batch.OutsideClip(MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)),
            MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)), MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy)));
    }

    private void Vertex(int slot, in Matrix3x2 m, float x, float y, XnaColor color, float u, float v) =>
        _batch.SetVertex(slot, x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32, color, u, v);

    /// <summary>
    /// A radial fill as a fan from the centre to the rectangle's edge: the start and end of the
    /// sweep and every corner passed on the way, so the cut edge is exact and the outline too.
    /// </summary>
    private void DrawRadial(Image image, Vector2 size, in Matrix3x2 m, Texture2D? shapeTexture, XnaColor color)
    {
        // Flat shapes sample one solid texel; textured ones map the rectangle onto the texture.
        float cu = 0.5f, cv = 0.5f;
        var texture = shapeTexture ?? Flat(PixelArea(m, size.X, size.Y), out cu, out cv);
        var textured = shapeTexture is not null;
        var (start, sweep) = image.GetRadialSweep();
        if (MathF.Abs(sweep) < 0.01f)
        {
            return;
        }

        if (MathF.Abs(sweep) >= 359.99f)
        {
            var whole = new RectF(0f, 0f, size.X, size.Y);
            if (shapeTexture is null)
            {
                ClippedQuad(texture, m, 0f, 0f, size.X, size.Y, cu, cv, cu, cv, whole, color);
            }
            else
            {
                ClippedQuad(texture, m, 0f, 0f, size.X, size.Y, 0f, 0f, 1f, 1f, whole, color);
            }

            return;
        }

        var hw = size.X / 2f;
        var hh = size.Y / 2f;
        var corner = MathF.Atan2(hh, hw) * (180f / MathF.PI);
        var count = 0;
        _fan[count++] = EdgePoint(start, hw, hh);
        var end = start + sweep;
        var dir = MathF.Sign(sweep);
        // Corners at corner, 180 - corner, 180 + corner, 360 - corner degrees (y down).
        for (var turn = -1; turn <= 1; turn++)
        {
            for (var k = 0; k < 4; k++)
            {
                var angle = turn * 360f + k switch
                {
                    0 => corner,
                    1 => 180f - corner,
                    2 => 180f + corner,
                    _ => 360f - corner,
                };
                if ((angle - start) * dir > 0f && (end - angle) * dir > 0f && count < _fan.Length - 1)
                {
                    _fan[count++] = EdgePoint(angle, hw, hh);
                }
            }
        }

        // The corners were collected in increasing angle; a negative sweep walks them backwards.
        if (dir < 0f)
        {
            Array.Reverse(_fan, 1, count - 1);
        }

        _fan[count++] = EdgePoint(end, hw, hh);

        var slot = _batch.BeginTriangles(texture, count + 1, 3 * (count - 1), opaque: color.A == 255);
        Vertex(slot, m, hw, hh, color, textured ? 0.5f : cu, textured ? 0.5f : cv);
        for (var i = 0; i < count; i++)
        {
            var p = _fan[i];
            if (textured)
            {
                Vertex(slot + 1 + i, m, p.X, p.Y, color, p.X / size.X, p.Y / size.Y);
            }
            else
            {
                Vertex(slot + 1 + i, m, p.X, p.Y, color, cu, cv);
            }
        }

        for (var i = 0; i < count - 1; i++)
        {
            _batch.Triangle(slot, slot + 1 + i, slot + 2 + i);
        }
    }

    private static Vector2 EdgePoint(float degrees, float hw, float hh)
    {
        var rad = degrees * (MathF.PI / 180f);
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        var tx = MathF.Abs(dx) < 1e-6f ? float.PositiveInfinity : hw / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-6f ? float.PositiveInfinity : hh / MathF.Abs(dy);
        var t = MathF.Min(tx, ty);
        return new Vector2(hw + dx * t, hh + dy * t);
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private void DrawMesh(MeshGraphic graphic, in Matrix3x2 m, XnaColor color)
    {
        var mesh = graphic.Mesh;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        if (vertices.Count == 0 || indices.Count < 3 || vertices.Count > DrawBatch.MaxVertices)
        {
            return;
        }

        var tint = color.ToVector4();
        // A mesh's extent is not known before its vertices are read: it draws as a large piece.
        var flat = Flat(OwnBatchPixels, out var u, out var w);
        var slot = _batch.BeginTriangles(flat, vertices.Count, indices.Count - indices.Count % 3);
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var c = v.Color;
            // Vertex colours are straight alpha; the draw colour is already premultiplied.
            var vc = new XnaColor(c.R * c.A * tint.X, c.G * c.A * tint.Y, c.B * c.A * tint.Z, c.A * tint.W);
            Vertex(slot + i, m, v.Position.X, v.Position.Y, vc, u, w);
        }

        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            _batch.Triangle(slot + indices[i], slot + indices[i + 1], slot + indices[i + 2]);
        }
    }

    // ---- labels ---------------------------------------------------------------------------------

    private void DrawLabel(Label label, Node node, in Matrix3x2 m, XnaColor color)
    {
        var layout = label.GetLayout();
        var lines = layout.Lines;
        if (lines.Count == 0 || !(layout.FontSize > 0f))
        {
            return;
        }

        // Glyphs are rasterised at the size they show at rest; a node scaled away from 1 (a pop
        // or a squash) draws those glyphs scaled, its scale kept in sixteenths so that a tween
        // does not fill the atlas with sizes seen for one frame.
        var world = node.WorldMatrix;
        var unitScale = MathF.Abs(world.M22);
        var rest = MathF.Abs(unitScale - 1f) < 0.002f ? 1f : MathF.Max(1f / 16f, MathF.Round(unitScale * 16f) / 16f);
        var em = layout.FontSize * _scale * rest;
        if (em < 1f)
        {
            return;
        }

        if (em > MaxEmPixels)
        {
            rest *= MaxEmPixels / em;
            em = MaxEmPixels;
        }

        var font = _font.AtEm(em);
        var sx = world.M11 / rest;
        var sy = world.M22 / rest;
        var exact = MathF.Abs(sx - 1f) < 0.002f && MathF.Abs(sy - 1f) < 0.002f;
        var scale = exact ? XnaVector2.One : new XnaVector2(sx, sy);
        var boldOffset = label.Bold ? Math.Clamp(em / 30f, 1f, 4f) : 0f;
        // An unturned label's lines that lie wholly outside the clip (a long list scrolled past
        // them) are not laid out into glyphs: a line's glyphs stay within an em of its box.
        var upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        var lineHeight = layout.LineHeight * MathF.Abs(m.M22);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            var o = line.Offset;
            var x = o.X * m.M11 + o.Y * m.M21 + m.M31;
            var y = o.X * m.M12 + o.Y * m.M22 + m.M32;
            if (upright)
            {
                var width = line.Width * m.M11;
                var x0 = MathF.Min(x, x + width) - em;
                var x1 = MathF.Max(x, x + width) + em + boldOffset;
                var y0 = MathF.Min(y, y + lineHeight * MathF.Sign(m.M22)) - em;
                var y1 = MathF.Max(y, y + lineHeight * MathF.Sign(m.M22)) + em;
                if (_batch.OutsideClip(x0, y0, x1, y1))
                {
                    continue;
                }
            }
            if (exact)
            {
                // Whole pixels keep the glyphs as sharp as the rasteriser made them.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }

            DrawLine(font, line, new XnaVector2(x, y), color, scale);
            if (boldOffset > 0f)
            {
                // The font has one weight: bold is the same glyphs laid again a little to the
                // right, which thickens the strokes without doubling their edges. A step no wider
                // than the thinnest stroke (about a twentieth of the em) leaves no gap, so large
                // text takes one more copy, not one per pixel: every copy blends each of its pixels.
                var passes = Math.Max(1, (int)MathF.Ceiling(boldOffset / MathF.Max(1f, em / 20f)));
                var step = boldOffset / passes * MathF.Sign(scale.X);
                for (var p = 1; p <= passes; p++)
                {
                    DrawLine(font, line, new XnaVector2(x + p * step, y), color, scale);
                }
            }
        }
    }

    // A line that is only part of its label's text is drawn from a reused buffer, so a frame
    // draws its wrapped text without making a string per line.
    private void DrawLine(SpriteFontBase font, in TextLine line, XnaVector2 at, XnaColor color, XnaVector2 scale)
    {
        if (line.IsWholeText)
        {
            font.DrawText(_batch, line.Source, at, color, 0f, XnaVector2.Zero, scale, 0f, 0f, 0f,
                TextStyle.None, FontSystemEffect.None, 0);
            return;
        }

        _lineText.Clear().Append(line.Chars);
        font.DrawText(_batch, _lineText, at, color, 0f, XnaVector2.Zero, scale, 0f, 0f, 0f,
            TextStyle.None, FontSystemEffect.None, 0);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _shapes.Dispose();
        _sprites?.Dispose();
    }
}
