using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// Keeps a dialog's sheet clear of the canvas's foot, where the ad strip comes: a sheet in the
/// middle whose content makes it so tall that it would reach the foot (a long ending on the
/// account, the largest text size) rises until its bottom is clear, never above the canvas's top
/// margin. A sheet that fits stays where it was placed.
/// </summary>
public sealed class DialogPlacement : Component
{
    /// <summary>Layout value: where the sheet stands from the middle, as placed.</summary>
    public Vector2 _offset;

    /// <summary>Layout value: the foot the sheet keeps clear of (the theme's banner foot), and the least room above it.</summary>
    public float _foot = Theme.Default.BannerFoot;

    public float _margin = Theme.Default.Space.S;

    protected override void Update()
    {
        if (Node.Parent is not { } area) return;
        var height = Node.Size.Y;
        var room = area.Size.Y;
        // The sheet's centre stands at the middle plus the offset (pivot in the middle).
        var bottom = room / 2f + _offset.Y + height / 2f;
        var rise = MathF.Max(0f, bottom - (room - _foot));
        var top = room / 2f + _offset.Y - height / 2f;
        rise = MathF.Min(rise, MathF.Max(0f, top - _margin));
        var y = _offset.Y - rise;
        if (Node.AnchoredPosition.Y != y) Node.AnchoredPosition = Node.AnchoredPosition with { Y = y };
    }
}
