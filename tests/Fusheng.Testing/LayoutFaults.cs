using System.Numerics;
using Fusheng.Engine;

namespace Fusheng.Testing;

/// <summary>
/// What a laid-out screen must never show: a label's text out of its rectangle or off the canvas
/// (text in a clipped scroll view may leave the canvas), or two controls of one page over each
/// other. The pages are the children of the node given; what is hidden, faded out or switched
/// off is not looked at.
/// </summary>
public static class LayoutFaults
{
    private const float Slack = 0.5f;

    /// <param name="pages">The node whose children are the pages.</param>
    /// <param name="drawnWidth">
    /// The widest line of a label as the window draws it, in canvas units; without it, the width
    /// the layout measured (the headless measurer's, in tests of the layout alone).
    /// </param>
    public static void Find(Node pages, Vector2 canvas, string where, List<string> faults, Func<Label, float>? drawnWidth = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(faults);
        var controls = new List<(Node Node, Node Page)>();
        foreach (var page in pages.ChildSpan)
        {
            Walk(page, 1f, page, masked: false, canvas, where, faults, controls, drawnWidth);
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, pa) = controls[i];
                var (b, pb) = controls[j];
                if (!ReferenceEquals(pa, pb) || a.IsDescendantOf(b) || b.IsDescendantOf(a)) continue;
                var ra = a.GetWorldRect();
                var rb = b.GetWorldRect();
                var overlapX = MathF.Min(ra.Right, rb.Right) - MathF.Max(ra.X, rb.X);
                var overlapY = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.Y, rb.Y);
                if (overlapX > 1f && overlapY > 1f)
                {
                    faults.Add($"{where}: {a.Path} overlaps {b.Path} ({ra} and {rb})");
                }
            }
        }
    }

    private static void Walk(Node node, float alpha, Node page, bool masked, Vector2 canvas, string where, List<string> faults,
        List<(Node, Node)> controls, Func<Label, float>? drawnWidth)
    {
        if (!node.ActiveSelf) return;
        alpha = AlphaGroup.ChainAlpha(node, alpha);
        if (alpha < 0.01f) return;
        masked |= node.GetComponent<RectMask>() is not null;
        var label = node.GetComponent<Label>();
        if (label is { Enabled: true } && label.Text.Length > 0)
        {
            var layout = label.GetLayout();
            var size = node.Size;
            var width = drawnWidth?.Invoke(label) ?? layout.Width;
            if (width > size.X + Slack || layout.Height > size.Y + Slack)
            {
                faults.Add($"{where}: \"{label.Text}\" at {node.Path} takes {width:F1}x{layout.Height:F0} in a box of {size.X:F1}x{size.Y:F0}");
            }

            var r = node.GetWorldRect();
            if (!masked && (r.X < -Slack || r.Y < -Slack || r.Right > canvas.X + Slack || r.Bottom > canvas.Y + Slack))
            {
                faults.Add($"{where}: \"{label.Text}\" at {node.Path} lies off the canvas ({r} on {canvas.X:F0}x{canvas.Y:F0})");
            }
        }

        if (!masked && (node.GetComponent<Button>() is { IsInteractableNow: true } || node.GetComponent<Slider>() is not null))
        {
            controls.Add((node, page));
        }

        foreach (var child in node.ChildSpan)
        {
            Walk(child, alpha, page, masked, canvas, where, faults, controls, drawnWidth);
        }
    }
}
