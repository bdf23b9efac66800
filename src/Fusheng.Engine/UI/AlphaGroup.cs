namespace Fusheng.Engine;

/// <summary>
/// Gives a node and its whole subtree one common opacity, an interactive flag and an
/// input-blocking flag. Groups multiply down the chain of ancestors; a group that ignores its
/// parent groups starts the chain afresh.
/// </summary>
public sealed class AlphaGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1 (values outside are clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: buttons, sliders and scroll views below do not react and raycasts pass through.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: graphics below are not raycast targets at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True: groups above this one do not apply to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    private bool Applies => Enabled && !IsDestroyed;

    /// <summary>Product of the opacities of the groups that apply to the node (itself included).</summary>
    public static float EffectiveAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            var stop = false;
            var components = n.ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i] is AlphaGroup { Applies: true } g)
                {
                    alpha *= g._alpha;
                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return alpha;
    }

    /// <summary>
    /// For a renderer walking the tree from the roots down: the group opacity that applies to
    /// the node, given the one that applies to its parent (1 for a root). Same result as
    /// <see cref="EffectiveAlpha"/>, without walking the ancestors again for every node.
    /// </summary>
    public static float ChainAlpha(Node node, float parentAlpha)
    {
        var own = 1f;
        var ignoreParents = false;
        var components = node.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is AlphaGroup { Applies: true } g)
            {
                own *= g._alpha;
                ignoreParents |= g.IgnoreParentGroups;
            }
        }

        return ignoreParents ? own : parentAlpha * own;
    }

    /// <summary>False when any group that applies to the node is not interactable.</summary>
    public static bool IsInteractable(Node node) => AllowInput(node, requireInteractable: true, requireBlocking: false);

    /// <summary>
    /// False when any group that applies to the node does not block raycasts. (Named apart from
    /// the instance flag <see cref="BlocksRaycasts"/>: C# allows no static of the same name.)
    /// </summary>
    public static bool IsBlockingRaycasts(Node node) => AllowInput(node, requireInteractable: false, requireBlocking: true);

    /// <summary>Interactable and blocking: the node can be the target of a raycast.</summary>
    public static bool AcceptsInput(Node node) => AllowInput(node, requireInteractable: true, requireBlocking: true);

    private static bool AllowInput(Node node, bool requireInteractable, bool requireBlocking)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var stop = false;
            var components = n.ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i] is AlphaGroup { Applies: true } g)
                {
                    if ((requireInteractable && !g.Interactable) || (requireBlocking && !g.BlocksRaycasts))
                    {
                        return false;
                    }

                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }
}
