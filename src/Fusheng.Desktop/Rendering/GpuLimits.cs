using System.Reflection;

namespace Fusheng.Desktop.Rendering;

/// <summary>What the graphics card allows, as far as the OpenGL back end tells.</summary>
internal static class GpuLimits
{
    private const int MaxTextureSizeName = 0x0D33; // GL_MAX_TEXTURE_SIZE

    /// <summary>
    /// The largest side of a texture (and so of a render target, and of the window the screenshot
    /// copies), or null when it cannot be asked. Call with a graphics device made.
    /// </summary>
    /// <remarks>MonoGame keeps its GL bindings internal; they are reached by name and the answer is only advisory.</remarks>
    public static int? MaxTextureSize()
    {
        try
        {
            var gl = typeof(Microsoft.Xna.Framework.Graphics.GraphicsDevice).Assembly.GetType("MonoGame.OpenGL.GL");
            var method = gl?.GetMethod("GetInteger", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static,
                [typeof(int), typeof(int).MakeByRefType()]);
            if (method is null)
            {
                return null;
            }

            var args = new object[] { MaxTextureSizeName, 0 };
            method.Invoke(null, args);
            return args[1] is int size && size > 0 ? size : null;
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
