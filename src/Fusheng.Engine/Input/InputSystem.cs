using System.Collections.Concurrent;
using System.Numerics;

namespace Fusheng.Engine;

/// <summary>
/// Pointer, touch and key input. The host feeds events (from any thread) between frames; the
/// loop dispatches them at the start of the next step: pointer handlers on the nodes under the
/// pointer, the touch list, and the key and pointer states that game code queries during the frame.
/// Every phase is seen for at least one frame: a press and release that arrive between the same
/// two frames are split, the release waiting for the next frame (and events after it with it).
/// Positions are canvas units (1080x1920 reference, y down); the host maps window pixels to them.
/// </summary>
public sealed class InputSystem
{
    /// <summary>How far the stick must lean to count as a D-pad press, and how far back it must come to let go.</summary>
    public const float StickPress = 0.5f;

    public const float StickRelease = 0.3f;

    private static readonly (PadButtons Button, Key Key)[] PadKeys =
    [
        (PadButtons.A, Key.PadA), (PadButtons.B, Key.PadB), (PadButtons.X, Key.PadX), (PadButtons.Y, Key.PadY),
        (PadButtons.Start, Key.PadStart), (PadButtons.Back, Key.PadBack),
        (PadButtons.Up, Key.PadUp), (PadButtons.Down, Key.PadDown), (PadButtons.Left, Key.PadLeft), (PadButtons.Right, Key.PadRight),
        (PadButtons.LeftShoulder, Key.PadLeftShoulder), (PadButtons.RightShoulder, Key.PadRightShoulder),
    ];

    private const int KeySlots = 512;

    private readonly GameLoop _loop;
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly List<InputEvent> _pending = [];
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, PointerState> _pointers = [];
    private readonly Stack<PointerState> _idleStates = new();
    private readonly bool[] _keyHeld = new bool[KeySlots];
    private readonly bool[] _keyDown = new bool[KeySlots];
    private readonly bool[] _keyUp = new bool[KeySlots];
    private readonly List<Scene> _scenes = [];
    private readonly List<Graphic> _hits = [];
    private readonly PointerEventData _scrollData = new(0);
    private bool _anyKeyDown;
    private int _primaryId = NoPointer;
    private bool _primaryDown;
    private bool _primaryUp;
    private Vector2 _pointerPosition;
    private Vector2 _mousePosition;
    private bool _mouseOver;
    private Graphic? _hoverTarget;
    private long _hoverFrame = -1;
    private PadButtons _padHeld;
    private InputDevice _lastDevice = InputDevice.Keyboard;

    private const int NoPointer = int.MinValue;

    internal InputSystem(GameLoop loop)
    {
        _loop = loop;
    }

    internal GameLoop Loop => _loop;

    /// <summary>Distance in canvas units a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    // ---- feed (host side, any thread) ---------------------------------------------------------

    public void PointerDown(int id, Vector2 canvasPos) => Enqueue(new InputEvent(EventKind.Down, id, Checked(canvasPos), 0f));

    /// <summary>A pointer moved; with no button down it only moves the hover position (the wheel's target).</summary>
    public void PointerMove(int id, Vector2 canvasPos) => Enqueue(new InputEvent(EventKind.Move, id, Checked(canvasPos), 0f));

    public void PointerUp(int id, Vector2 canvasPos) => Enqueue(new InputEvent(EventKind.Up, id, Checked(canvasPos), 0f));

    /// <summary>The system took the pointer away (touch cancelled): handlers get their pointer-up but no click.</summary>
    public void PointerCancel(int id) => Enqueue(new InputEvent(EventKind.Cancel, id, default, 0f));

    /// <summary>Mouse wheel in notches; positive turns away from the player and scrolls towards the top.</summary>
    public void Scroll(float delta)
    {
        if (!float.IsFinite(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A wheel delta must be a finite number.");
        }

        Enqueue(new InputEvent(EventKind.Scroll, 0, default, delta));
    }

    public void KeyDown(Key key) => Enqueue(new InputEvent(EventKind.KeyDown, CheckedKey(key), default, 0f));

    public void KeyUp(Key key) => Enqueue(new InputEvent(EventKind.KeyUp, CheckedKey(key), default, 0f));

    /// <summary>
    /// A game pad's state as the host read it this frame: its buttons, and its left stick (x to
    /// the right, y up, each −1..1), which leans as the D-pad presses. The buttons that changed
    /// since the last state go down or up as keys (<see cref="Key.PadA"/> …).
    /// </summary>
    public void Pad(PadButtons buttons, Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(stick), stick, "A stick position must be finite.");
        }

        Enqueue(new InputEvent(EventKind.Pad, (int)buttons, stick, 0f));
    }

    /// <summary>Focus lost: every pointer is cancelled and every held key released.</summary>
    public void CancelAll() => Enqueue(new InputEvent(EventKind.CancelAll, 0, default, 0f));

    // ---- queries (game side, during a frame) ----------------------------------------------------

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => Slot(key) is var i && i >= 0 && _keyDown[i];

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => Slot(key) is var i && i >= 0 && _keyHeld[i];

    /// <summary>The key was released in this frame.</summary>
    public bool GetKeyUp(Key key) => Slot(key) is var i && i >= 0 && _keyUp[i];

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>What the player used last: the pad once one of its buttons went down, the keyboard again at a key or a press.</summary>
    public InputDevice LastDevice => _lastDevice;

    /// <summary>The pointers that are down, or were lifted this frame, in the order they went down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Where the primary pointer is (or the mouse hovers), in canvas units.</summary>
    public Vector2 PointerPosition => _pointerPosition;

    /// <summary>
    /// The pointer the host feeds the mouse as; only the mouse hovers (a finger lifted from a
    /// button must not leave it lit).
    /// </summary>
    public const int MousePointer = 0;

    /// <summary>
    /// The top-most graphic under the mouse this frame (what a hover look lights up), or null
    /// when the mouse is not over the canvas or a touch took over. Worked out once per frame, on
    /// the first question.
    /// </summary>
    public Graphic? HoverTarget
    {
        get
        {
            if (!_mouseOver)
            {
                return null;
            }

            if (_hoverFrame != _loop.FrameCount)
            {
                _hoverFrame = _loop.FrameCount;
                _hoverTarget = Raycast(_mousePosition);
            }

            return _hoverTarget;
        }
    }

    /// <summary>Whether the mouse is over this node or something inside it.</summary>
    public bool IsHovered(Node node)
    {
        var target = HoverTarget;
        return target is not null && (ReferenceEquals(target.Node, node) || target.Node.IsDescendantOf(node));
    }

    /// <summary>The primary pointer (the first one down when none was) went down in this frame.</summary>
    public bool GetPointerDown() => _primaryDown;

    /// <summary>The primary pointer is down.</summary>
    public bool GetPointer() => _primaryId != NoPointer;

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool GetPointerUp() => _primaryUp;

    // ---- raycasts ---------------------------------------------------------------------------

    /// <summary>
    /// The top-most graphic that takes input at a canvas point: live, a raycast target, containing
    /// the point, inside every mask above it, under no alpha group that is non-interactable or
    /// non-blocking. Null when there is none.
    /// </summary>
    public Graphic? Raycast(Vector2 canvasPos)
    {
        _hits.Clear();
        Collect(canvasPos, _hits, firstOnly: true);
        var hit = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return hit;
    }

    /// <summary>Every graphic that takes input at the point, top-most first.</summary>
    public List<Graphic> RaycastAll(Vector2 canvasPos)
    {
        var list = new List<Graphic>();
        RaycastAll(canvasPos, list);
        return list;
    }

    /// <summary>Fills a list (cleared first) with every graphic that takes input at the point, top-most first.</summary>
    public void RaycastAll(Vector2 canvasPos, List<Graphic> results)
    {
        results.Clear();
        Collect(canvasPos, results, firstOnly: false);
    }

    private void Collect(Vector2 p, List<Graphic> results, bool firstOnly)
    {
        DrawOrder.GetScenes(_loop, _scenes);
        for (var s = _scenes.Count - 1; s >= 0; s--)
        {
            var roots = _scenes[s].Roots;
            for (var r = roots.Count - 1; r >= 0; r--)
            {
                if (Visit(roots[r], p, true, results, firstOnly))
                {
                    _scenes.Clear();
                    return;
                }
            }
        }

        _scenes.Clear();
    }

    /// <summary>Reverse drawing order: children (on top) before the node's own graphics. True stops the walk.</summary>
    private static bool Visit(Node node, Vector2 p, bool inheritedOk, List<Graphic> results, bool firstOnly)
    {
        if (!node.ActiveInHierarchy)
        {
            return false;
        }

        var components = node.Components;
        var own = true;
        var ignoreParents = false;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case AlphaGroup { Enabled: true, IsDestroyed: false } g:
                    own &= g.Interactable && g.BlocksRaycasts;
                    ignoreParents |= g.IgnoreParentGroups;
                    break;
                case RectMask { Enabled: true, IsDestroyed: false }:
                    masked = true;
                    break;
            }
        }

        if (masked && !node.ContainsCanvasPoint(p))
        {
            return false;
        }

        var ok = ignoreParents ? own : inheritedOk && own;
        var children = node.Children;
        for (var c = children.Count - 1; c >= 0; c--)
        {
            if (Visit(children[c], p, ok, results, firstOnly))
            {
                return true;
            }
        }

        if (!ok)
        {
            return false;
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(p))
            {
                results.Add(g);
                if (firstOnly)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // ---- frame ------------------------------------------------------------------------------

    internal void Dispatch()
    {
        // What the last frame reported is over (it stayed readable between the steps, where tests look).
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _anyKeyDown = false;
        _primaryDown = false;
        _primaryUp = false;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
            }
            else if (t.Phase != TouchPhase.Stationary)
            {
                _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }

        while (_queue.TryDequeue(out var e))
        {
            _pending.Add(e);
        }

        var handled = 0;
        while (handled < _pending.Count)
        {
            var e = _pending[handled];
            if (MustWait(e))
            {
                break; // this and everything after it go in the next frame, in order
            }

            handled++;
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "input event " + e.Kind);
            }
        }

        _pending.RemoveRange(0, handled);
    }

    private bool MustWait(in InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Up:
            case EventKind.Cancel:
            {
                var i = TouchIndex(e.Id);
                return i >= 0 && _touches[i].Phase == TouchPhase.Began;
            }

            case EventKind.Down:
            {
                var i = TouchIndex(e.Id);
                return i >= 0 && _touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled;
            }

            case EventKind.KeyDown:
                return _keyUp[e.Id];
            case EventKind.KeyUp:
                return _keyDown[e.Id];
            case EventKind.Pad:
            {
                // A button that went down this frame is seen down for the frame before it goes up (and the other way round).
                var next = PadWithStick((PadButtons)e.Id, e.Position);
                foreach (var (button, key) in PadKeys)
                {
                    var isDown = (next & button) != 0;
                    if (isDown == ((_padHeld & button) != 0))
                    {
                        continue;
                    }

                    if (isDown ? _keyUp[(int)key] : _keyDown[(int)key])
                    {
                        return true;
                    }
                }

                return false;
            }

            case EventKind.CancelAll:
                foreach (var t in _touches)
                {
                    if (t.Phase == TouchPhase.Began)
                    {
                        return true;
                    }
                }

                return Array.IndexOf(_keyDown, true) >= 0;
            default:
                return false;
        }
    }

    private void Handle(in InputEvent e)
    {
        if (e.Id == MousePointer && e.Kind is EventKind.Down or EventKind.Move or EventKind.Up or EventKind.Cancel)
        {
            _mouseOver = e.Kind != EventKind.Cancel;
            _mousePosition = e.Position;
            _hoverFrame = -1;
        }

        switch (e.Kind)
        {
            case EventKind.Down:
                HandleDown(e.Id, e.Position);
                break;
            case EventKind.Move:
                HandleMove(e.Id, e.Position);
                break;
            case EventKind.Up:
                HandleUp(e.Id, e.Position, cancelled: false);
                break;
            case EventKind.Cancel:
                HandleUp(e.Id, null, cancelled: true);
                break;
            case EventKind.Scroll:
                HandleScroll(e.Value);
                break;
            case EventKind.KeyDown:
                if (!_keyHeld[e.Id])
                {
                    _keyHeld[e.Id] = true;
                    _keyDown[e.Id] = true;
                    _anyKeyDown = true;
                    _lastDevice = e.Id is >= (int)Key.PadA and <= (int)Key.PadRightShoulder ? InputDevice.Pad : InputDevice.Keyboard;
                }

                break;
            case EventKind.Pad:
                HandlePad(PadWithStick((PadButtons)e.Id, e.Position));
                break;
            case EventKind.KeyUp:
                if (_keyHeld[e.Id])
                {
                    _keyHeld[e.Id] = false;
                    _keyUp[e.Id] = true;
                }

                break;
            case EventKind.CancelAll:
                for (var i = _touches.Count - 1; i >= 0; i--)
                {
                    if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    {
                        HandleUp(_touches[i].FingerId, null, cancelled: true);
                    }
                }

                for (var k = 0; k < KeySlots; k++)
                {
                    if (_keyHeld[k])
                    {
                        _keyHeld[k] = false;
                        _keyUp[k] = true;
                    }
                }

                _padHeld = PadButtons.None;
                break;
        }
    }

    // The stick leans as the D-pad presses: past StickPress on an axis it holds that direction
    // until it comes back within StickRelease.
    private PadButtons PadWithStick(PadButtons buttons, Vector2 stick)
    {
        buttons &= PadButtons.All;
        static PadButtons Lean(float value, PadButtons plus, PadButtons minus, PadButtons held)
        {
            var plusOn = value >= StickPress || ((held & plus) != 0 && value > StickRelease);
            var minusOn = value <= -StickPress || ((held & minus) != 0 && value < -StickRelease);
            return (plusOn ? plus : 0) | (minusOn ? minus : 0);
        }

        return buttons | Lean(stick.X, PadButtons.Right, PadButtons.Left, _padHeld) | Lean(stick.Y, PadButtons.Up, PadButtons.Down, _padHeld);
    }

    private void HandlePad(PadButtons next)
    {
        foreach (var (button, key) in PadKeys)
        {
            var isDown = (next & button) != 0;
            if (isDown == ((_padHeld & button) != 0))
            {
                continue;
            }

            var slot = (int)key;
            if (isDown && !_keyHeld[slot])
            {
                _keyHeld[slot] = true;
                _keyDown[slot] = true;
                _anyKeyDown = true;
                _lastDevice = InputDevice.Pad;
            }
            else if (!isDown && _keyHeld[slot])
            {
                _keyHeld[slot] = false;
                _keyUp[slot] = true;
            }
        }

        _padHeld = next;
    }

    private void HandleDown(int id, Vector2 pos)
    {
        _lastDevice = InputDevice.Keyboard;
        var ti = TouchIndex(id);
        if (ti >= 0)
        {
            // Already down (a host that lost an up): take it as a move.
            HandleMove(id, pos);
            return;
        }

        _touches.Add(new Touch(id, pos, TouchPhase.Began, Vector2.Zero, pos));
        if (_primaryId == NoPointer)
        {
            _primaryId = id;
            _primaryDown = true;
        }

        if (id == _primaryId)
        {
            _pointerPosition = pos;
        }

        var state = GetState(id);
        var data = state.Data;
        data.Position = pos;
        data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.ScrollDelta = 0f;
        data.Dragging = false;
        data.Target = Raycast(pos);
        data.ResetUsed();
        var hitNode = data.Target?.Node;
        state.Pressed = true;
        state.EligibleForClick = true;
        state.PressNode = FindHandler<IPointerDownHandler>(hitNode);
        state.ClickNode = FindHandler<IPointerClickHandler>(hitNode);
        // Begin, drag and end all go to the node that takes the drag, as one conversation.
        state.DragNode = FindHandler<IDragHandler>(hitNode);
        data.PressTarget = state.PressNode ?? state.ClickNode;
        Send(state.PressNode, EventKind.Down, data);
    }

    private void HandleMove(int id, Vector2 pos)
    {
        var ti = TouchIndex(id);
        if (ti >= 0)
        {
            var t = _touches[ti];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                return;
            }

            _touches[ti] = t with
            {
                Position = pos,
                DeltaPosition = t.DeltaPosition + (pos - t.Position),
                Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
            };
        }

        if (id == _primaryId || _primaryId == NoPointer)
        {
            _pointerPosition = pos;
        }

        if (!_pointers.TryGetValue(id, out var state) || !state.Pressed)
        {
            return;
        }

        var data = state.Data;
        if (pos == data.Position)
        {
            return;
        }

        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ResetUsed();
        if (!data.Dragging && state.DragNode is not null && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            state.EligibleForClick = false;
            data.Target = Raycast(pos);
            Send(state.DragNode, EventKind.BeginDrag, data);
        }

        if (data.Dragging)
        {
            Send(state.DragNode, EventKind.Drag, data);
        }
    }

    private void HandleUp(int id, Vector2? pos, bool cancelled)
    {
        var ti = TouchIndex(id);
        if (ti < 0)
        {
            return;
        }

        if (pos is { } p)
        {
            HandleMove(id, p);
        }

        var t = _touches[ti];
        _touches[ti] = t with { Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended };
        if (id == _primaryId)
        {
            _primaryId = NoPointer;
            _primaryUp = true;
        }

        if (!_pointers.TryGetValue(id, out var state) || !state.Pressed)
        {
            return;
        }

        var data = state.Data;
        data.Delta = Vector2.Zero;
        data.ResetUsed();
        data.Target = cancelled ? null : Raycast(data.Position);
        Send(state.PressNode, EventKind.Up, data);
        if (!cancelled && state.EligibleForClick && state.ClickNode is not null
            && ReferenceEquals(FindHandler<IPointerClickHandler>(data.Target?.Node), state.ClickNode))
        {
            data.ResetUsed();
            Send(state.ClickNode, EventKind.Click, data);
        }

        if (data.Dragging)
        {
            data.ResetUsed();
            Send(state.DragNode, EventKind.EndDrag, data);
        }

        // The lifted pointer's state goes back for the next press: a host gives each new touch a
        // new id, and a state kept per id would pile up and hold on to the nodes it last touched.
        data.Dragging = false;
        data.Target = null;
        data.PressTarget = null;
        state.Pressed = false;
        state.PressNode = null;
        state.ClickNode = null;
        state.DragNode = null;
        _pointers.Remove(id);
        _idleStates.Push(state);
    }

    private void HandleScroll(float delta)
    {
        var data = _scrollData;
        data.Position = _pointerPosition;
        data.Delta = Vector2.Zero;
        data.ScrollDelta = delta;
        data.ResetUsed();
        data.Target = Raycast(_pointerPosition);
        Send(FindHandler<IScrollHandler>(data.Target?.Node), EventKind.Scroll, data);
        data.Target = null;
    }

    /// <summary>The node itself or its nearest ancestor that has a live handler of the kind.</summary>
    private static Node? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return n;
                }
            }
        }

        return null;
    }

    /// <summary>Delivers an event to every live handler of its kind on the node.</summary>
    private static void Send(Node? node, EventKind kind, PointerEventData data)
    {
        if (node is null || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.Down when c is IPointerDownHandler h:
                        h.OnPointerDown(data);
                        break;
                    case EventKind.Up when c is IPointerUpHandler h:
                        h.OnPointerUp(data);
                        break;
                    case EventKind.Click when c is IPointerClickHandler h:
                        h.OnPointerClick(data);
                        break;
                    case EventKind.BeginDrag when c is IBeginDragHandler h:
                        h.OnBeginDrag(data);
                        break;
                    case EventKind.Drag when c is IDragHandler h:
                        h.OnDrag(data);
                        break;
                    case EventKind.EndDrag when c is IEndDragHandler h:
                        h.OnEndDrag(data);
                        break;
                    case EventKind.Scroll when c is IScrollHandler h:
                        h.OnScroll(data);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{kind} handler of {c}");
            }

            if (components.Count <= i)
            {
                break; // the handler removed components from its own node
            }
        }
    }

    private PointerState GetState(int id)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            if (_idleStates.TryPop(out state))
            {
                state.Data.PointerId = id;
            }
            else
            {
                state = new PointerState(new PointerEventData(id));
            }

            _pointers[id] = state;
        }

        return state;
    }

    private int TouchIndex(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == id)
            {
                return i;
            }
        }

        return -1;
    }

    private void Enqueue(in InputEvent e) => _queue.Enqueue(e);

    private static Vector2 Checked(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y)
            ? p
            : throw new ArgumentOutOfRangeException(nameof(p), p, "A pointer position must be a finite canvas point.");

    private static int CheckedKey(Key key) =>
        (int)key is > 0 and < KeySlots ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the game knows.");

    private static int Slot(Key key) => (int)key is > 0 and < KeySlots ? (int)key : -1;

    private enum EventKind
    {
        Pad,
        Down,
        Move,
        Up,
        Cancel,
        Scroll,
        KeyDown,
        KeyUp,
        CancelAll,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
    }

    private readonly record struct InputEvent(EventKind Kind, int Id, Vector2 Position, float Value);

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public bool Pressed { get; set; }

        public bool EligibleForClick { get; set; }

        public Node? PressNode { get; set; }

        public Node? ClickNode { get; set; }

        public Node? DragNode { get; set; }
    }
}

/// <summary>The buttons of a game pad, as the host reads them (several at once).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    Up = 1 << 6,
    Down = 1 << 7,
    Left = 1 << 8,
    Right = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
    All = (1 << 12) - 1,
}

/// <summary>The kind of device the player used last (what the key lines name).</summary>
public enum InputDevice
{
    Keyboard,
    Pad,
}
