using System.Numerics;

namespace Fusheng.Framework;

/// <summary>
/// A page whose keyboard arrows are its own (rows that spend points, a list that scrolls): Tab
/// and the pad's D-pad still move the focus ring there, the arrows do not.
/// </summary>
public interface IOwnArrowKeys;

/// <summary>
/// A page that has no focus ring: every one of its controls is reached by a key of its own (the
/// journal: A reads on, X the auto-advance, B the settings, the shoulders scroll).
/// </summary>
public interface INoFocusRing;

/// <summary>
/// On a control that shows greyed while a press could only be refused (the press still answers,
/// with a tip saying why, so the mouse may still press it): while <see cref="Greyed"/> is set, Tab
/// and the arrows pass over it, and the ring starts at the first control that can act. A ring
/// already on it stays there until it is moved.
/// </summary>
public sealed class GreyedControl : Component
{
    public bool Greyed { get; set; }

    /// <summary>Marks <paramref name="control"/> greyed or not (the mark is added at the first call).</summary>
    public static void Set(Component control, bool greyed)
    {
        ArgumentNullException.ThrowIfNull(control);
        var mark = control.Node.GetComponent<GreyedControl>() ?? control.Node.AddComponent<GreyedControl>();
        mark.Greyed = greyed;
    }

    /// <summary>The control is marked greyed now.</summary>
    public static bool IsGreyed(Component control) => control.Node.GetComponent<GreyedControl>() is { Greyed: true };
}

/// <summary>
/// The focus ring: a visible frame round one control of the page on top, for a player without a
/// mouse. Tab moves it to the next control (Shift+Tab back), in the order the page lists them;
/// the arrows (on pages that have none of their own) and the pad's D-pad or stick move it to the
/// nearest control that way, again and again while held. Enter, Space or the pad's A press the
/// control it frames; Left and Right move a framed slider a tenth (a slider of whole steps, a
/// step). It shows at the first such key, goes at a press of the mouse or when another page comes
/// on top, and comes back where it was when a dialog over its page closes. Lives beside
/// <see cref="PageStack"/>, which asks it whether a confirming key is its to take.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>How far one key moves a framed slider, in tenths of its range.</summary>
    public const float SliderStep = 0.1f;

    /// <summary>How far apart (canvas units) two controls may stand and still count as one line for the arrows.</summary>
    public const float LineTolerance = 48f;

    /// <summary>Layout value: the ring's ink.</summary>
    public Rgba _color = Theme.Default.Palette.Seal;

    /// <summary>Layout value: the width of the ring's line, and how far it stands out from the control.</summary>
    public float _thickness = 6f;

    public float _outset = 10f;

    private readonly List<Component> _controls = [];
    private readonly Dictionary<UIBase, Component> _left = [];
    private UIBase? _page;
    private Component? _focused;
    private Node? _ring;

    /// <summary>The control the ring frames (a button or a slider), or null while it is not shown.</summary>
    public Component? Focused => _focused is { IsAlive: true } f && IsUsable(f) ? f : null;

    /// <summary>The ring frames a button of <paramref name="page"/>: Enter, Space and the pad's A are the ring's, not the page's.</summary>
    public bool TakesConfirm(UIBase page) => ReferenceEquals(page, _page) && Focused is Button;

    /// <summary>The controls of a page the ring moves between, in their order: live buttons and sliders that answer.</summary>
    public static void ControlsOf(UIBase page, List<Component> into)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Collect(page.Bg, into);
    }

    private static void Collect(Node node, List<Component> into)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node.ComponentSpan)
        {
            if (c is Button or Slider && IsUsable(c)) into.Add(c);
        }

        foreach (var child in node.ChildSpan) Collect(child, into);
    }

    private static bool Uncovered(UIBase page, InputSystem input) =>
        input.Raycast(page.Bg.GetWorldRect().Center) is { } hit && (ReferenceEquals(hit.Node, page.Node) || hit.Node.IsDescendantOf(page.Node));

    private static bool IsUsable(Component c) => c switch
    {
        Button b => b.IsInteractableNow && b.Node.ActiveInHierarchy,
        Slider s => s.IsInteractableNow && s.Node.ActiveInHierarchy,
        _ => false,
    };

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        var stack = PageStack.InstanceOrNull;
        if (input is null || stack is null) return;

        var top = stack.Top;
        ForgetHidden();
        if (!ReferenceEquals(top, _page))
        {
            // A page left with the ring on it gets it back when it is on top again (a dialog
            // over it closed): a player without a mouse goes on where they were.
            if (_page is { IsShowing: true, IsHiding: false } under && Focused is { } left) _left[under] = left;
            _page = top;
            Hide();
            if (top is not null && _left.Remove(top, out var back) && back.IsAlive && IsUsable(back)) Focus(back);
        }

        if (input.GetPointerDown())
        {
            Hide();
            _left.Clear();
        }

        if (top is null || top.IsGrowing || top is INoFocusRing) return;
        if (_focused is not null && Focused is null) Hide(); // its control went away or greyed

        // Something that is no page lies over this one (a rewarded video's card): its keys are not ours.
        if ((input.AnyKeyDown || _heldWay >= 0) && !Uncovered(top, input))
        {
            _heldWay = -1;
            return;
        }

        var arrows = top is not IOwnArrowKeys;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var way = Held(input, arrows);
        if (input.GetKeyDown(Key.Tab)) Step(top, shift ? -1 : 1);
        else if (way is { } direction) Move(top, direction);
        else if (Focused is Button button && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadA)))
        {
            button.Press();
        }

        PlaceRing();
    }

    private readonly List<UIBase> _gone = [];

    /// <summary>A page that went away forgets where its ring was: a new showing starts without one.</summary>
    private void ForgetHidden()
    {
        if (_left.Count == 0) return;
        foreach (var page in _left.Keys)
        {
            if (!page.IsAlive || !page.IsShowing) _gone.Add(page);
        }

        foreach (var page in _gone) _left.Remove(page);
        _gone.Clear();
    }

    private static readonly (Key Key, Key Pad, Vector2 Way)[] Ways =
    [
        (Key.Up, Key.PadUp, new Vector2(0f, -1f)),
        (Key.Down, Key.PadDown, new Vector2(0f, 1f)),
        (Key.Left, Key.PadLeft, new Vector2(-1f, 0f)),
        (Key.Right, Key.PadRight, new Vector2(1f, 0f)),
    ];

    /// <summary>Seconds a direction is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f;

    public const float RepeatEvery = 0.12f;

    private int _heldWay = -1;
    private float _heldFor;

    /// <summary>The way to move this frame: a direction pressed now, or one held long enough to repeat.</summary>
    private Vector2? Held(InputSystem input, bool arrows)
    {
        for (var i = 0; i < Ways.Length; i++)
        {
            var (key, pad, way) = Ways[i];
            if ((arrows && input.GetKeyDown(key)) || input.GetKeyDown(pad))
            {
                _heldWay = i;
                _heldFor = 0f;
                return way;
            }
        }

        if (_heldWay < 0) return null;
        var (heldKey, heldPad, heldDirection) = Ways[_heldWay];
        if (!((arrows && input.GetKey(heldKey)) || input.GetKey(heldPad)))
        {
            _heldWay = -1;
            return null;
        }

        var before = _heldFor;
        _heldFor += Time.DeltaTime;
        if (_heldFor < RepeatDelay) return null;
        // One step each time the held time passes a repeat mark.
        var marks = (int)((_heldFor - RepeatDelay) / RepeatEvery);
        var marksBefore = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatEvery);
        return marks > marksBefore ? heldDirection : null;
    }

    /// <summary>The controls the ring may move to: those of the page that are not greyed, and the one it frames.</summary>
    private void Reachable(UIBase page)
    {
        ControlsOf(page, _controls);
        var framed = Focused;
        for (var i = _controls.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_controls[i], framed) && GreyedControl.IsGreyed(_controls[i])) _controls.RemoveAt(i);
        }
    }

    /// <summary>Tab: the next control in the page's order (or the previous), round the end.</summary>
    private void Step(UIBase page, int by)
    {
        Reachable(page);
        if (_controls.Count == 0) return;
        var at = Focused is { } f ? _controls.IndexOf(f) : -1;
        var next = at < 0 ? (by > 0 ? 0 : _controls.Count - 1) : ((at + by) % _controls.Count + _controls.Count) % _controls.Count;
        Focus(_controls[next]);
    }

    /// <summary>An arrow: a framed slider moves along it; otherwise the nearest control that way (none: the ring stays).</summary>
    private void Move(UIBase page, Vector2 direction)
    {
        Reachable(page);
        if (_controls.Count == 0) return;
        if (Focused is not { } from)
        {
            Focus(_controls[0]);
            if (direction.Y == 0f && _controls[0] is Slider first) Nudge(first, direction.X);
            return;
        }

        if (direction.Y == 0f && from is Slider slider)
        {
            Nudge(slider, direction.X);
            return;
        }

        // First the controls level with the framed one (their rectangles share its band across
        // the move): the nearest of them. Otherwise the nearest line of controls that way (the
        // row above, the column beside), and of its controls the one most in line.
        var fromRect = from.Node.GetWorldRect();
        var origin = fromRect.Center;
        Component? best = null;
        var bestAlong = float.PositiveInfinity;
        var nearest = float.PositiveInfinity;
        foreach (var c in _controls)
        {
            if (ReferenceEquals(c, from)) continue;
            var rect = c.Node.GetWorldRect();
            var along = Vector2.Dot(rect.Center - origin, direction);
            if (along <= 1f) continue;
            nearest = MathF.Min(nearest, along);
            var level = direction.Y == 0f
                ? rect.Y < fromRect.Bottom && rect.Bottom > fromRect.Y
                : rect.X < fromRect.Right && rect.Right > fromRect.X;
            if (level && along < bestAlong)
            {
                bestAlong = along;
                best = c;
            }
        }

        var bestAcross = float.PositiveInfinity;
        foreach (var c in best is null ? _controls : [])
        {
            if (ReferenceEquals(c, from)) continue;
            var v = c.Node.GetWorldRect().Center - origin;
            var along = Vector2.Dot(v, direction);
            if (along <= 1f || along > nearest + LineTolerance) continue;
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (across < bestAcross)
            {
                bestAcross = across;
                best = c;
            }
        }

        if (best is not null) Focus(best);
    }

    private static void Nudge(Slider slider, float sign)
    {
        if (slider.WholeNumbers)
        {
            // A slider of steps moves a step.
            slider.Value = Math.Clamp(MathF.Round(slider.Value) + MathF.Sign(sign), slider.MinValue, slider.MaxValue);
            return;
        }

        var range = slider.MaxValue - slider.MinValue;
        if (range <= 0f) return;
        // Whole tenths of the range, so ten presses always reach either end.
        var tenths = MathF.Round((slider.Value - slider.MinValue) / range / SliderStep) + MathF.Sign(sign);
        slider.Value = Math.Clamp(slider.MinValue + tenths * SliderStep * range, slider.MinValue, slider.MaxValue);
    }

    private void Focus(Component control)
    {
        _focused = control;
        BringIntoView(control);
    }

    /// <summary>A control in a list that scrolls is brought wholly into the list's view: the ring never frames what cannot be seen.</summary>
    private static void BringIntoView(Component control)
    {
        for (var node = control.Node.Parent; node is not null; node = node.Parent)
        {
            if (node.GetComponent<ScrollView>() is not { } scroll) continue;
            var view = scroll.Viewport ?? scroll.Node;
            var seen = view.GetWorldRect();
            var rect = control.Node.GetWorldRect();
            var perUnit = view.Size.Y > 0f ? seen.Height / view.Size.Y : 0f;
            if (!(perUnit > 0f)) return;
            if (rect.Y < seen.Y || rect.Height >= seen.Height) scroll.ScrollBy((rect.Y - seen.Y) / perUnit);
            else if (rect.Bottom > seen.Bottom) scroll.ScrollBy((rect.Bottom - seen.Bottom) / perUnit);
            return;
        }
    }

    // Inside a clipped view the ring lies on the control's own edge, where the clip cannot cut it.
    private float OutsetFor(Component control)
    {
        for (var node = control.Node.Parent; node is not null; node = node.Parent)
        {
            if (node.GetComponent<RectMask>() is not null) return 0f;
        }

        return _outset;
    }

    private void Hide()
    {
        _focused = null;
        _ring?.SetActive(false);
    }

    /// <summary>The ring hangs inside the framed control, outside its layout, so it moves, turns and grows with it.</summary>
    private void PlaceRing()
    {
        if (Focused is not { } control)
        {
            if (_ring is { ActiveSelf: true }) _ring.SetActive(false);
            return;
        }

        if (_ring is { IsDestroyed: true }) _ring = null; // it went with a scene
        var ring = _ring ??= MakeRing();
        if (!ReferenceEquals(ring.Parent, control.Node))
        {
            ring.SetParent(control.Node);
            var outset = OutsetFor(control);
            ring.Stretch(-outset, -outset, -outset, -outset);
        }

        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    private Node MakeRing()
    {
        var ring = new Node("FocusRing");
        ring.AddComponent<LayoutItem>(i => i.Ignore = true);
        foreach (var (name, min, max, size) in new[]
                 {
                     ("Top", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, _thickness)),
                     ("Bottom", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, _thickness)),
                     ("Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(_thickness, 0f)),
                     ("Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(_thickness, 0f)),
                 })
        {
            var bar = ring.CreateChild(name);
            bar.AnchorMin = min;
            bar.AnchorMax = max;
            bar.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            bar.AnchoredPosition = Vector2.Zero;
            bar.SizeDelta = size;
            bar.AddComponent<Image>(i =>
            {
                i.Color = _color;
                i.RaycastTarget = false;
            });
        }

        return ring;
    }
}
