using System.Numerics;

namespace Fusheng.Framework;

public static class RectExtendTool
{
    /// <summary>Where the node's pivot is on the canvas.</summary>
    public static Vector2 GetCanvasPosition(this Node rect) => Vector2.Transform(rect.Pivot * rect.Size, rect.WorldMatrix);

    /// <summary>Moves the node (by its anchored position) so that its pivot lands on a canvas point.</summary>
    public static void SetCanvasPosition(this Node rect, Vector2 canvasPoint)
    {
        Vector2 local;
        Vector2 parentSize;
        if (rect.Parent is { } parent)
        {
            if (!parent.TryCanvasToLocal(canvasPoint, out local))
            {
                return;
            }

            parentSize = parent.Size;
        }
        else
        {
            local = canvasPoint;
            parentSize = rect.Scene?.CanvasSize ?? Canvas.ReferenceSize;
        }

        var anchorPoint = Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot) * parentSize;
        rect.AnchoredPosition = local - anchorPoint;
    }

    /// <summary>
    /// Scales a rectangle linearly over game time, one step per frame. The task ends at the first
    /// frame at or after the end time and leaves the scale of the last frame before it; it stops
    /// early if the node is destroyed. Call it on the main thread, inside a frame, so that each
    /// step resumes there.
    /// </summary>
    public static async Task DoScaleAsync(this Node rect, Vector3 startScale, Vector3 endScale, float animTime)
    {
        var end = Time.GameTimeDouble + animTime;
        while (Time.GameTimeDouble < end && !rect.IsDestroyed)
        {
            var t = 1.0 - (end - Time.GameTimeDouble) / animTime;
            rect.LocalScale = Vector3.Lerp(startScale, endScale, (float)t);
            await GameLoop.NextFrame();
        }
    }
}
