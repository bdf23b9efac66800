namespace Fusheng.Engine;

/// <summary>
/// A component whose values the layout pass reads (a stack, a fitter, a child's wishes). Its
/// setters go through <see cref="SetLayoutValue{T}"/>: a new value stamps the node, so the next
/// pass redoes what the value changes, and a value set again to what it was changes nothing.
/// </summary>
public abstract class LayoutComponent : Component
{
    private protected LayoutComponent()
    {
    }

    protected void SetLayoutValue<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (HasNode)
            {
                Node.MarkLayoutChanged();
            }
        }
    }
}

/// <summary>A component the loop's layout pass drives (a stack, a fitter): known to the pass while it is enabled.</summary>
public abstract class LayoutDriver : LayoutComponent
{
    private protected LayoutDriver()
    {
    }

    protected override void OnEnable() => Node.Scene?.Loop.Layout.Add(this);

    protected override void OnDisable() => OwnerLoop?.Layout.Remove(this);

    protected override void OnDestroy() => OwnerLoop?.Layout.Remove(this);
}
