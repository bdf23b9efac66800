namespace Fusheng.Engine;

/// <summary>
/// Sizes a node to its content: a label's text or a stack's children. Used where no stack sizes
/// the node already: a scroll view's content, a panel laid freely on a page. Only the fitted axes
/// change; the anchors, pivot and position stay, so the node grows away from its pivot.
/// </summary>
public sealed class FitContent : Component
{
    private bool _fitWidth;
    private bool _fitHeight = true;

    public bool FitWidth { get => _fitWidth; set => Changed(ref _fitWidth, value); }

    public bool FitHeight { get => _fitHeight; set => Changed(ref _fitHeight, value); }

    private void Changed(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            if (HasNode)
            {
                Node.MarkLayoutChanged();
            }
        }
    }

    protected override void OnEnable() => Node.Scene?.Loop.Layout.Add(this);

    protected override void OnDisable() => OwnerLoop?.Layout.Remove(this);

    protected override void OnDestroy() => OwnerLoop?.Layout.Remove(this);
}
