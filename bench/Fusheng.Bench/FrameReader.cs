using Fusheng.Engine;

namespace Fusheng.Bench;

/// <summary>
/// What the renderer reads from the tree each frame, without a graphics device: for every active
/// node its group opacity and rectangle, for every graphic its colour, a label's line layout and
/// an image's filled part. A frame benchmark adds this walk to the step so that layout work the
/// step leaves for the first reader is counted too.
/// </summary>
public sealed class FrameReader
{
    private readonly List<Scene> _scenes = [];

    public float Read(GameLoop loop)
    {
        var sum = 0f;
        DrawOrder.GetScenes(loop, _scenes);
        for (var s = 0; s < _scenes.Count; s++)
        {
            var roots = _scenes[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                sum += Walk(roots[i], 1f);
            }
        }

        _scenes.Clear();
        return sum;
    }

    private static float Walk(Node node, float parentAlpha)
    {
        if (!node.ActiveInHierarchy)
        {
            return 0f;
        }

        var alpha = AlphaGroup.ChainAlpha(node, parentAlpha);
        var sum = 0f;
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g)
            {
                continue;
            }

            sum += g.GetDrawColor(alpha).A + node.GetWorldRect().Width;
            switch (g)
            {
                case Label label:
                    sum += label.GetLayout().Lines.Count;
                    break;
                case Image image:
                    sum += image.GetFilledRect().Width;
                    break;
            }
        }

        var children = node.ChildSpan;
        for (var i = 0; i < children.Length; i++)
        {
            sum += Walk(children[i], alpha);
        }

        return sum;
    }
}
