namespace Fusheng.Framework;

/// <summary>A direction a page change may be drawn in; the toggles keep it for the layout and give it no behaviour.</summary>
public enum MoveDirection
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
}
