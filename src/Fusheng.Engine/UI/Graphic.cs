using System.Numerics;

namespace Fusheng.Engine;

/// <summary>
/// Anything the renderer draws inside its node's rectangle. The host draws a graphic with
/// <see cref="DrawColor"/>: its colour, times the tint a button gives it, with the opacity of
/// the alpha groups above it.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The graphic's own colour (white by default).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Press feedback laid over the colour (a button's tint); white leaves it unchanged.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Whether raycasts can hit this graphic (an overlay that only decorates sets it false).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour alpha times the tint's alpha times the effective opacity of the alpha groups.</summary>
    public float DrawAlpha => Color.A * Tint.A * AlphaGroup.EffectiveAlpha(Node);

    /// <summary>The colour to draw with: colour times tint, alpha as <see cref="DrawAlpha"/>.</summary>
    public Rgba DrawColor => GetDrawColor(AlphaGroup.EffectiveAlpha(Node));

    /// <summary>The draw colour for a group opacity the caller already knows (see <see cref="AlphaGroup.ChainAlpha"/>).</summary>
    public Rgba GetDrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Whether a canvas point hits this graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Node.ContainsCanvasPoint(canvasPoint);
}
