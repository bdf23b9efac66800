/*
 * Pushes pointer, key and pad events into the engine's input as a host would, and checks what the
 * game sees of them frame by frame. A test queues events, runs a frame with Step on its UiFixture,
 * and only then reads the polled state or the handlers' records, so moving a Step changes what is
 * being tested. Events queued before the same Step share a frame. The nested components sit on the
 * fixture's nodes and record from inside the frame: KeyProbe polls in Update, PointerLog logs its
 * callbacks, and Thrower fails beside it.
 */
using System.Numerics;
using Fusheng.Engine.Tests.UI;

namespace Fusheng.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so StartFresh runs again before
    /// each test body and before its UiFixture is made.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Theory]
    [InlineData(0)] // the mouse
    [InlineData(7)] // a finger: the host gives each new touch a new id
    public void A_lifted_pointer_keeps_nothing_it_pressed_alive(int pointer)
    {
        var f = new UiFixture();
        // The page is made in a method of its own, so that no local here refers to it when the
        // collector runs.
        var page = TapAndDestroy(f, pointer);
        // The first collection queues finalizers, the wait lets them run, and the second
        // collection takes what they were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(page.IsAlive);
    }

    /// <summary>
    /// Inlined into the caller, the locals page and button could live on in its stack frame and
    /// keep the page reachable, and the test would fail for a reason that has nothing to do with
    /// input.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference TapAndDestroy(UiFixture f, int pointer)
    {
        var page = f.Box("Page", 0, 0, 1080, 1920);
        var (button, _) = f.MakeButton(page, "Ok", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Input.PointerDown(pointer, new Vector2(150, 150));
        // A frame between the down and the up makes the input system really take hold of the
        // button before it is let go.
        f.Step();
        f.Input.PointerUp(pointer, new Vector2(150, 150));
        f.Run(2);
        // One click proves that the press reached the button; had it missed, input would have had
        // nothing to hold on to and the test would prove nothing.
        Assert.Equal(1, clicks);
        Node.Destroy(page);
        return new WeakReference(page);
    }

    [Fact]
    public void Touch_list_goes_through_its_phases_frame_by_frame()
    {
        var f = new UiFixture();
        var input = f.Input;
        var seen = new List<string>();
        // Notes the touch list of the current frame as id:phase pairs, such as "1:Moved,2:Began";
        // a frame without touches adds an empty string.
        void Look() => seen.Add(string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));

        input.PointerDown(1, new Vector2(100, 100));
        f.Step();
        Look();
        Assert.True(input.GetPointerDown());
        f.Step();
        Look();
        Assert.False(input.GetPointerDown());
        Assert.True(input.GetPointer());
        input.PointerMove(1, new Vector2(100, 160));
        input.PointerDown(2, new Vector2(500, 500)); // a second finger
        f.Step();
        Look();
        // The delta is the move since the frame before: from (100, 100) to (100, 160) gives (0,
        // 60).
        Assert.Equal(new Vector2(0, 60), input.GetTouch(0).DeltaPosition);
        Assert.False(input.GetPointerDown()); // the second finger is not the primary pointer
        input.PointerUp(1, new Vector2(100, 160));
        input.PointerCancel(2);
        f.Step();
        Look();
        Assert.True(input.GetPointerUp());
        // Ended and cancelled touches stay listed for one frame, so it takes this further step to
        // empty the list.
        f.Step();
        Look();

        Assert.Equal(["1:Began", "1:Stationary", "1:Moved,2:Began", "1:Ended,2:Canceled", ""], seen);
        Assert.Equal(0, input.TouchCount);
        // The position outlives the touch and is that of finger 1, not the (500, 500) of the
        // second finger.
        Assert.Equal(new Vector2(100, 160), input.PointerPosition);
    }

    [Fact]
    public void Key_down_is_true_only_in_the_frame_of_the_press()
    {
        var f = new UiFixture();
        var probe = f.Root.AddComponent<KeyProbe>();
        var input = f.Input;

        input.KeyDown(Key.Space);
        f.Step();
        input.KeyDown(Key.Space); // the system's key repeat is no new press
        f.Step();
        input.KeyUp(Key.Space);
        f.Step();
        f.Step();
        input.KeyDown(Key.Enter); // pressed and released between two frames
        input.KeyUp(Key.Enter);
        // Both Enter events wait for this one step, yet the release shows a frame later: "Enter
        // down held" first, then "Enter up". Otherwise a quick tap would be lost to code that
        // polls.
        f.Step();
        f.Step();

        Assert.Equal(
            ["Space down held", "Space held", "Space up", "", "Enter down held", "Enter up"],
            probe.Frames);
        // Bad values are refused in the call itself, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.KeyDown((Key)9999));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.PointerDown(0, new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void A_pad_s_states_become_its_keys_the_stick_leans_as_the_d_pad_and_the_last_device_follows()
    {
        var f = new UiFixture();
        var input = f.Input;
        // The filter relies on the pad's keys standing from PadA upwards in the enum. GetValues
        // returns them in order of value, which fixes the order of names in the expected strings.
        string Down() => string.Join(",", Enum.GetValues<Key>().Where(k => k >= Key.PadA && input.GetKeyDown(k)));
        string Held() => string.Join(",", Enum.GetValues<Key>().Where(k => k >= Key.PadA && input.GetKey(k)));

        (PadButtons Buttons, Vector2 Stick, string Down, string Held)[] frames =
        [
            (PadButtons.A, Vector2.Zero, "PadA", "PadA"),
            (PadButtons.A | PadButtons.RightShoulder, Vector2.Zero, "PadRightShoulder", "PadA,PadRightShoulder"),
            (PadButtons.None, new(0f, 0.6f), "PadUp", "PadUp"),         // the stick up past half way
            (PadButtons.None, new(0f, 0.4f), "", "PadUp"),              // still up until it comes back within 0.3
            (PadButtons.None, new(0.2f, 0.2f), "", ""),
            (PadButtons.None, new(-0.9f, -0.7f), "PadDown,PadLeft", "PadDown,PadLeft"),
            (PadButtons.Left, Vector2.Zero, "", "PadLeft"),            // the D-pad keeps what the stick let go
            (PadButtons.None, Vector2.Zero, "", ""),
        ];
        foreach (var frame in frames)
        {
            // Pad takes the whole state, not a change: a button absent from the call is let go. In
            // the second row A is passed again, so it is held but not newly down, and Down lists
            // the shoulder button alone.
            input.Pad(frame.Buttons, frame.Stick);
            f.Step();
            Assert.Equal(frame.Down, Down());
            Assert.Equal(frame.Held, Held());
        }

        // The last row pressed nothing, and the device still stays the pad until another one is
        // used.
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        input.KeyDown(Key.Space);
        f.Step();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.Pad(PadButtons.B, Vector2.Zero);
        f.Step();
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        input.PointerDown(0, new Vector2(10f, 10f));
        f.Step();
        // A pointer press takes LastDevice from Pad back to Keyboard; it has no value of its own
        // here.
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);

        // Pressed and let go between two frames: each is seen for a frame; a lost focus lets go of all.
        input.Pad(PadButtons.X, Vector2.Zero);
        input.Pad(PadButtons.None, Vector2.Zero);
        f.Step();
        Assert.True(input.GetKeyDown(Key.PadX));
        f.Step();
        Assert.True(input.GetKeyUp(Key.PadX));
        input.Pad(PadButtons.Y, Vector2.Zero);
        f.Step();
        input.CancelAll();
        f.Step();
        Assert.False(input.GetKey(Key.PadY));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Pad(PadButtons.A, new Vector2(float.NaN, 0f)));
    }

    [Fact]
    public void Focus_loss_releases_keys_and_cancels_presses_without_a_click()
    {
        var f = new UiFixture();
        var (button, _) = f.MakeButton(f.Root, "Ok", 0, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Input.KeyDown(Key.Home);
        f.Input.PointerDown(0, new Vector2(50, 50));
        f.Step();
        f.Input.CancelAll();
        f.Step();

        Assert.True(f.Input.GetKeyUp(Key.Home));
        Assert.False(f.Input.GetKey(Key.Home));
        // The phase is Canceled and not Ended, which tells a lost press from a finished one.
        Assert.Equal(TouchPhase.Canceled, f.Input.GetTouch(0).Phase);
        Assert.False(button.IsPressed);
        f.Input.PointerUp(0, new Vector2(50, 50)); // the late release of a cancelled press
        f.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Handlers_are_found_on_the_hit_node_or_its_nearest_ancestor_with_one()
    {
        var f = new UiFixture();
        var outer = f.Box("Outer", 0, 0, 600, 600);
        var outerLog = outer.AddComponent<PointerLog>();
        var card = UiFixture.Box(outer, "Card", 100, 100, 300, 300);
        var cardLog = card.AddComponent<PointerLog>();
        var face = UiFixture.Box(card, "Face", 0, 0, 300, 300).AddComponent<Image>();
        card.AddComponent<Thrower>(); // a failing handler on the same node does not stop the others

        // Face is the graphic under (150, 150) but has no handler, so the search climbs to Card,
        // which has.
        f.Input.PointerDown(3, new Vector2(150, 150));
        f.Step();
        f.Input.PointerUp(3, new Vector2(160, 170));
        f.Step();

        // The release is 10 by 20 away from the press but still on the card, so it counts as a
        // click.
        Assert.Equal(["down 3 (150, 150) Face", "up (160, 170) from (150, 150)", "click"], cardLog.Events);
        // The search ends at the nearest node with a handler; Outer, further up, is not told as
        // well.
        Assert.Empty(outerLog.Events);
        // The target is the graphic that was hit, although the handler sits on its parent.
        Assert.Same(face, cardLog.LastTarget);

        // Card covers 100 to 400 on both axes, so this point lies on Outer alone.
        f.Input.PointerDown(3, new Vector2(500, 500)); // over the outer panel, which has no graphic
        f.Step();
        Assert.Empty(outerLog.Events);
    }

    private sealed class KeyProbe : Component
    {
        public readonly List<string> Frames = [];

        protected override void Update()
        {
            var input = GameLoop.Current!.Input;
            var parts = new List<string>();
            foreach (var key in new[] { Key.Space, Key.Enter })
            {
                var bits = (input.GetKeyDown(key) ? " down" : "") + (input.GetKey(key) ? " held" : "") + (input.GetKeyUp(key) ? " up" : "");
                if (bits.Length > 0)
                {
                    parts.Add(key + bits);
                }
            }

            // A frame with no key activity adds an empty string too, so that the index in Frames
            // is the number of the frame.
            Frames.Add(string.Join(";", parts));
        }
    }

    private sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = [];

        public Graphic? LastTarget { get; private set; }

        public void OnPointerDown(PointerEventData e)
        {
            LastTarget = e.Target;
            Events.Add($"down {e.PointerId} ({e.Position.X}, {e.Position.Y}) {e.Target?.Node.Name}");
        }

        public void OnPointerUp(PointerEventData e) => Events.Add($"up ({e.Position.X}, {e.Position.Y}) from ({e.PressPosition.X}, {e.PressPosition.Y})");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("handler fault (expected by the test)");
    }
}
