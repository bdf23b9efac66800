using System.Numerics;

namespace Fusheng.Framework;

public static class RectExtendTool
{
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
