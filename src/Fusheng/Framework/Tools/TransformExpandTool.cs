/*
 * Switches a node's own active state through SetActive; CanvasGroupExtendTool's same-named methods
 * change only an alpha group.
 */
namespace Fusheng.Framework;

public static class TransformExpandTool
{
    public static void Enable(this Node node) => node.SetActive(true);

    public static void Disable(this Node node) => node.SetActive(false);
}
