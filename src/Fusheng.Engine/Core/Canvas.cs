using System.Numerics;

namespace Fusheng.Engine;

/// <summary>The reference resolution every layout is written for; the host scales it to the window.</summary>
public static class Canvas
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);
}
