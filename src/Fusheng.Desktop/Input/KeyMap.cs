/*
 * Builds one fixed table pairing MonoGame keys with engine keys, once, when the type is first
 * used, and hands it out as a read-only span. A poll walks the pairs, so there is no lookup by
 * key, and a key without a pair is simply never seen.
 */
using Fusheng.Engine;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Fusheng.Desktop.Input;

/// <summary>MonoGame's keys to the engine's; keys the engine does not know are left out.</summary>
public static class KeyMap
{
    private static readonly (Keys Host, Key Engine)[] Pairs = Build();

    /// <summary>Every mapped pair, for the per-frame poll.</summary>
    public static ReadOnlySpan<(Keys Host, Key Engine)> All => Pairs;

    private static (Keys, Key)[] Build()
    {
        // Keys paired by name need no shared numbering; left and right modifiers stay separate
        // entries.
        var list = new List<(Keys, Key)>
        {
            (Keys.Back, Key.Backspace),
            (Keys.Tab, Key.Tab),
            (Keys.Enter, Key.Enter),
            (Keys.Escape, Key.Escape),
            (Keys.Space, Key.Space),
            (Keys.Delete, Key.Delete),
            (Keys.Up, Key.Up),
            (Keys.Down, Key.Down),
            (Keys.Right, Key.Right),
            (Keys.Left, Key.Left),
            (Keys.Insert, Key.Insert),
            (Keys.Home, Key.Home),
            (Keys.End, Key.End),
            (Keys.PageUp, Key.PageUp),
            (Keys.PageDown, Key.PageDown),
            (Keys.RightShift, Key.RightShift),
            (Keys.LeftShift, Key.LeftShift),
            (Keys.RightControl, Key.RightControl),
            (Keys.LeftControl, Key.LeftControl),
            (Keys.RightAlt, Key.RightAlt),
            (Keys.LeftAlt, Key.LeftAlt),
            (Keys.Apps, Key.Menu),
        };
        // Adding i to both sides works only while each enum numbers its digits consecutively: i =
        // 9 must give D9 in both. Number pad digits get no pair.
        for (var i = 0; i < 10; i++)
        {
            list.Add((Keys.D0 + i, Key.D0 + i));
        }

        // The same rule holds for letters: i = 25 must land on Z in both enums.
        for (var i = 0; i < 26; i++)
        {
            list.Add((Keys.A + i, Key.A + i));
        }

        // Stops at F12 (i = 11); higher function keys stay unmapped.
        for (var i = 0; i < 12; i++)
        {
            list.Add((Keys.F1 + i, Key.F1 + i));
        }

        return list.ToArray();
    }
}
