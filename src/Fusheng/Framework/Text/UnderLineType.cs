/*
 * Selects, in Awake, the character TextUnderLine repeats.
 */
namespace Fusheng.Framework;

public enum UnderLineType
{
    Bottom = 0,
    /// <summary>
    /// Gives dashes; any other value gives underscores.
    /// </summary>
    Center = 1,
}
