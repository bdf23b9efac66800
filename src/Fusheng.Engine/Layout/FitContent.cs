namespace Fusheng.Engine;

/// <summary>
/// Sizes a node to its content: a label's text or a stack's children. Used where no stack sizes
/// the node already: a scroll view's content, a panel laid freely on a page. Only the fitted axes
/// change; the anchors, pivot and position stay, so the node grows away from its pivot.
/// </summary>
public sealed class FitContent : LayoutDriver
{
    private bool _fitWidth;
    private bool _fitHeight = true;

    public bool FitWidth { get => _fitWidth; set => SetLayoutValue(ref _fitWidth, value); }

    public bool FitHeight { get => _fitHeight; set => SetLayoutValue(ref _fitHeight, value); }
}
