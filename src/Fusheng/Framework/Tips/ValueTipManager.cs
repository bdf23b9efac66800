using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// Serves value tips from a pool. Screens raise one through the static hooks:
/// <c>ValueTipManager.ShowTipRectTransform(label.Node.GetCanvasPosition(), +5)</c>. A tip is
/// drawn on the tip layer of the page on top (<see cref="PageTips"/>), so a dialog opened later
/// covers it and it leaves with its page. A second value at the point of one still rising (the
/// same attribute changed again at once) is added to it, and the sum rises afresh (or, when the
/// two cancel out, the number goes), so two numbers never lie over each other.
/// </summary>
public sealed class ValueTipManager : MonoPool<ValueTip>
{
    private Node? _rect;
    private readonly List<ValueTip> _rising = [];

    /// <summary>Shows a value at the place of a node; does nothing while no manager is in the scene.</summary>
    public static Action<Node, int> ShowTipTransform { get => S.ShowTipTransform; set => S.ShowTipTransform = value; }

    /// <summary>Shows a value at a canvas point; does nothing while no manager is in the scene.</summary>
    public static Action<Vector2, int> ShowTipRectTransform { get => S.ShowTipRectTransform; set => S.ShowTipRectTransform = value; }

    protected override void Awake()
    {
        _rect = Node;
        base.Awake();
        ShowTipTransform += ShowTipTrans;
        ShowTipRectTransform += ShowTipRect;
        EndAll += EndRising;
    }

    protected override ValueTip Product()
    {
        var template = _prefab ?? throw new InvalidOperationException($"The value tip manager on {Node.Path} has no template.");
        var tip = Node.Instantiate(template, _rect ?? Node);
        var bottomLeft = new Vector2(0f, 1f);
        tip.Node.AnchorMin = bottomLeft;
        tip.Node.AnchorMax = bottomLeft;
        tip.Node.AnchoredPosition = Vector2.Zero;
        tip.Node.LocalScale = Vector3.One;
        tip.Node.LocalRotationY = 0f;
        tip._parent = this;
        return tip;
    }

    /// <summary>Returns a tip whose rise is over.</summary>
    public void BackManager(ValueTip item)
    {
        _rising.Remove(item);
        BackPool(item);
    }

    /// <summary>Tips still rising.</summary>
    public int RisingCount => _rising.Count;

    /// <summary>
    /// Ends every tip still rising (a life left for the menu: the values it spoke of are gone).
    /// Does nothing while no manager is in the scene.
    /// </summary>
    public static Action EndAll { get => S.EndAll; set => S.EndAll = value; }

    protected override void Update()
    {
        // A value raised while a page over its own was leaving joins its page once that one has gone.
        foreach (var tip in _rising)
        {
            if (tip.Owner is { } owner && ReferenceEquals(tip.Node.Parent, _rect ?? Node) && PageTips.LeavingOver(owner) is null)
            {
                tip.Node.SetParent(PageTips.LayerOf(owner));
            }
        }
    }

    private void EndRising()
    {
        for (var i = _rising.Count - 1; i >= 0; i--) _rising[i].Stop();
    }

    /// <summary>How near a new value's point must lie to a rising one's to be added to it.</summary>
    public const float SamePoint = 1f;

    /// <summary>The tips rising now.</summary>
    public IReadOnlyList<ValueTip> Rising => _rising;

    private void ShowTipRect(Vector2 position, int value)
    {
        var owner = PageTips.OwnerNow();
        foreach (var rising in _rising)
        {
            if (rising.IsRising && ReferenceEquals(rising.Owner, owner) && Vector2.Distance(rising.Origin, position) <= SamePoint)
            {
                // Changes that cancel out leave nothing to say.
                var sum = Fusheng.Core.Saturating.Add(rising.Value, value);
                if (sum == 0) rising.Stop();
                else rising.Play(position, sum);
                return;
            }
        }

        var tip = GetChild();
        tip.Owner = owner;
        tip.Node.SetParent(owner is not null && PageTips.LeavingOver(owner) is null ? PageTips.LayerOf(owner) : _rect ?? Node);
        _rising.Add(tip);
        tip.Play(position, value);
    }

    // Tips stand under the manager's area here too, so they draw with the others.
    private void ShowTipTrans(Node node, int value) => ShowTipRect(node.GetCanvasPosition(), value);

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action<Node, int> ShowTipTransform = static (_, _) => { };
        public Action<Vector2, int> ShowTipRectTransform = static (_, _) => { };
        public Action EndAll = static () => { };
    }
}
