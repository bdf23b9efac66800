namespace Fusheng.Tools;

/// <summary>
/// The game's icon: its seal, as the menu shows it (a seal-red square with rounded corners, the
/// character 记 in the light paper's colour), drawn from strokes laid out here on a grid of
/// 100 units a side. Rendering is ours and deterministic: the same size always gives the same
/// pixels, on any machine, with no font or image tool.
/// </summary>
public static class SealIcon
{
    /// <summary>The theme's seal red and light paper (Theme.Default: Seal, PaperLight).</summary>
    public static readonly (byte R, byte G, byte B) Red = (0xB8, 0x32, 0x2A), Paper = (0xFA, 0xF5, 0xEC);

    // The seal's face within the icon, and the corner radius the game's seal has (6 % of its side).
    private const float Margin = 4f, Corner = 0.06f * (100f - 2 * Margin);

    /// <summary>
    /// The strokes of 记, carved as seals carve: of one weight, square-ended, filling the face.
    /// Points in grid units, x to the right and y downwards, each polygon simple.
    /// </summary>
    private static readonly (float X, float Y)[][] Strokes =
    [
        // 讠: the dot, slanting down to the right
        [(17, 22), (24, 14), (38, 27), (31, 35)],
        // 讠: across, down and the rising tick
        [(15, 41), (37, 41), (37, 72), (45, 64), (51, 71), (30, 91), (25, 86), (25, 52), (15, 52)],
        // 己: the top stroke and its turn down
        [(52, 15), (86, 15), (86, 56), (75, 56), (75, 26), (52, 26)],
        // 己: the middle stroke
        [(55, 45), (86, 45), (86, 56), (55, 56)],
        // 己: down the left, along the foot and the hook rising at its end
        [(55, 45), (66, 45), (66, 77), (80, 77), (80, 66), (91, 62), (91, 88), (59, 88), (55, 84)],
    ];

    /// <summary>Premultiplied-free RGBA pixels of the icon at <paramref name="size"/>×<paramref name="size"/>, rows top first.</summary>
    public static byte[] Render(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size));
        // More samples where a pixel covers more of the drawing.
        var samples = size <= 64 ? 8 : size <= 256 ? 6 : 4;
        var pixels = new byte[size * size * 4];
        var scale = 100f / size;
        var step = 1f / samples;
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                int face = 0, carved = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    var y = (py + (sy + 0.5f) * step) * scale;
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var x = (px + (sx + 0.5f) * step) * scale;
                        if (!InFace(x, y)) continue;
                        face++;
                        if (InStroke(x, y)) carved++;
                    }
                }

                if (face == 0) continue;
                var i = (py * size + px) * 4;
                // Colour of the covered part, weighted by what of it is carved; opacity by the face's cover.
                var t = (float)carved / face;
                pixels[i] = Mix(Red.R, Paper.R, t);
                pixels[i + 1] = Mix(Red.G, Paper.G, t);
                pixels[i + 2] = Mix(Red.B, Paper.B, t);
                pixels[i + 3] = (byte)MathF.Round(255f * face / (samples * samples));
            }
        }

        return pixels;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private static bool InFace(float x, float y)
    {
        const float lo = Margin, hi = 100f - Margin;
        if (x < lo || x > hi || y < lo || y > hi) return false;
        var cx = Math.Clamp(x, lo + Corner, hi - Corner);
        var cy = Math.Clamp(y, lo + Corner, hi - Corner);
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy <= Corner * Corner;
    }

    private static bool InStroke(float x, float y)
    {
        foreach (var polygon in Strokes)
        {
            if (Inside(polygon, x, y)) return true;
        }

        return false;
    }

    // Even-odd crossing test.
    private static bool Inside((float X, float Y)[] polygon, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (xi, yi) = polygon[i];
            var (xj, yj) = polygon[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }

        return inside;
    }
}
