/*
 * Feeds mouse, keyboard, pad and touch samples to an InputFeeder and checks what the engine makes
 * of them. The feeder writes into the input of a real GameLoop, whose scene holds one button over
 * a quarter of the canvas. Samples describe a state and not an event, so a press or a release
 * shows only as a difference from the sample before. Each test therefore feeds a state, steps the
 * loop by a frame, and then looks at the keys, the touches, the click count or the scroll amounts.
 */
using System.Numerics;
using Fusheng.Desktop.Input;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Microsoft.Xna.Framework.Input;
using EngineKey = Fusheng.Engine.Key;

namespace Fusheng.Desktop.Tests.Input;

public sealed class InputFeederTests
{
    /// <summary>
    /// Field initializers run from top to bottom and before the constructor, so the fresh context
    /// is in place when the loop below is made.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    // A wide window: the canvas sits between bars, 394 pixels across for 1080 units.
    private static readonly Letterbox Box = Letterbox.Fit(1000, 700);

    private readonly GameLoop _loop = new();
    private readonly InputFeeder _feeder;
    private readonly Button _button;
    private int _clicks;

    public InputFeederTests()
    {
        _feeder = new InputFeeder(_loop.Input);
        var scene = _loop.Scenes.CreateScene("Input");
        var root = scene.CreateRoot("Canvas");
        root.Stretch();
        // A button over the top-left quarter of the canvas.
        var node = root.CreateChild("Button").Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 960), Vector2.Zero);
        node.AddComponent<Image>();
        _button = node.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
        // Runs one frame with the finished scene before a test feeds its first sample.
        _loop.Step(1f / 60f);
    }

    /// <summary>
    /// The canvas is about 394 pixels wide and starts near x = 303. Pixel (400, 150) becomes (400 -
    /// 303) / 394 * 1080, about 266 across, and 150 / 700 * 1920, about 411 down, which is inside
    /// the 540 by 960 button. Pixel 650 comes to about 951 across, past the button's edge.
    /// </summary>
    [Theory]
    [InlineData(400, 150, 1)] // inside the button's quarter of the canvas
    [InlineData(650, 150, 0)] // right half of the canvas
    [InlineData(100, 150, 0)] // the left bar, which is no part of the canvas
    public void Left_button_clicks_through_the_letterbox(int x, int y, int clicks)
    {
        Frame(new MouseSample(new Vector2(x, y), false, 0));
        Frame(new MouseSample(new Vector2(x, y), true, 0));
        Frame(new MouseSample(new Vector2(x, y), false, 0));

        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void Pointer_position_arrives_in_canvas_units()
    {
        // The right edge at half height should arrive as (1080, 960). One pixel is about 2.7
        // canvas units, so the tolerance of one unit is less than a pixel.
        Frame(new MouseSample(new Vector2(Box.X + Box.Width, Box.Y + Box.Height / 2), true, 0));

        var touch = Assert.Single(_loop.Input.Touches);
        Assert.Equal(InputFeeder.MousePointer, touch.FingerId);
        Assert.InRange(touch.Position.X, 1079f, 1081f);
        Assert.InRange(touch.Position.Y, 959f, 961f);
    }

    [Fact]
    public void Wheel_turns_in_notches()
    {
        var scroll = _button.Node.AddComponent<ScrollProbe>();
        var at = new Vector2(400, 150);
        // The sample carries the wheel's running total, so this frame sets the starting point and
        // must not scroll.
        Frame(new MouseSample(at, false, 0));
        Frame(new MouseSample(at, false, 2 * InputFeeder.WheelNotch));
        // The total falls from two notches to one, which is a turn of -1. Feeding totals as they
        // stand would give 1 here.
        Frame(new MouseSample(at, false, InputFeeder.WheelNotch));

        Assert.Equal([2f, -1f], scroll.Deltas);
    }

    [Fact]
    public void Keys_are_fed_on_their_changes()
    {
        // The name is written out in full because plain Keys means the helper method inside this
        // class.
        Keys(new KeyboardState(Microsoft.Xna.Framework.Input.Keys.Space));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.Space));

        // The same state again: the key is still held, but it went down in an earlier frame, so
        // GetKeyDown is false.
        Keys(new KeyboardState(Microsoft.Xna.Framework.Input.Keys.Space));
        Assert.False(_loop.Input.GetKeyDown(EngineKey.Space));
        Assert.True(_loop.Input.GetKey(EngineKey.Space));

        // Space is missing from this state, which is its release. It goes up in the same frame in
        // which Enter goes down.
        Keys(new KeyboardState(Microsoft.Xna.Framework.Input.Keys.Enter));
        Assert.True(_loop.Input.GetKeyUp(EngineKey.Space));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.Enter));
    }

    [Fact]
    public void The_first_pad_s_buttons_d_pad_and_stick_reach_the_engine_as_its_keys()
    {
        void Pad(GamePadState state)
        {
            _feeder.FeedPad(state);
            _loop.Step(1f / 60f);
        }

        // The stick is pushed up by 0.9 and the d-pad is left alone, so PadUp can only come from
        // the stick.
        Pad(new GamePadState(new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(0f, 0.9f), Microsoft.Xna.Framework.Vector2.Zero),
            new GamePadTriggers(), new GamePadButtons(Buttons.A | Buttons.Start | Buttons.RightShoulder), new GamePadDPad()));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadA));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadStart));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadRightShoulder));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadUp)); // the stick, up
        Assert.Equal(InputDevice.Pad, _loop.Input.LastDevice);

        // The d-pad's arguments run up, down, left, right, so the third one presses left. The
        // stick is back at its centre, which releases PadUp, and A is no longer among the buttons.
        Pad(new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(Buttons.B),
            new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Pressed, ButtonState.Released)));
        Assert.True(_loop.Input.GetKeyUp(EngineKey.PadA));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadB));
        Assert.True(_loop.Input.GetKeyDown(EngineKey.PadLeft));
        Assert.False(_loop.Input.GetKey(EngineKey.PadUp));

        // A pad that goes away lets go of everything it held.
        Pad(GamePadState.Default);
        Assert.False(_loop.Input.GetKey(EngineKey.PadB));
        Assert.False(_loop.Input.GetKey(EngineKey.PadLeft));
    }

    [Fact]
    public void Losing_focus_releases_what_was_held()
    {
        Keys(new KeyboardState(Microsoft.Xna.Framework.Input.Keys.Space));
        // The press lands on the button, where an ordinary release would count as a click. Losing
        // focus must end the touch without one.
        Frame(new MouseSample(new Vector2(400, 150), true, 0));

        _feeder.FocusLost();
        _loop.Step(1f / 60f);
        // A second frame passes so that a click or touch arriving one frame late would still be
        // noticed.
        _loop.Step(1f / 60f);

        Assert.False(_loop.Input.GetKey(EngineKey.Space));
        Assert.Empty(_loop.Input.Touches);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Touch_fingers_follow_the_mouse_and_silence_its_echo()
    {
        var at = new Vector2(400, 150);
        _feeder.FeedTouch([new TouchSample(7, at, TouchSampleState.Pressed)], Box);
        // The system moves its mouse along with the finger; that press is not a second pointer.
        _feeder.FeedMouse(new MouseSample(at, true, 0), Box, 1f / 60f);
        _loop.Step(1f / 60f);

        var touch = Assert.Single(_loop.Input.Touches);
        // Finger ids are moved up past the mouse's own: finger 7 becomes MousePointer + 8, and
        // even finger 0 stays apart from the mouse.
        Assert.Equal(InputFeeder.MousePointer + 1 + 7, touch.FingerId);

        _feeder.FeedTouch([new TouchSample(7, at, TouchSampleState.Released)], Box);
        _loop.Step(1f / 60f);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The sample is fed before the step, because the step is what lets the scene react to it. Each
    /// call is one frame of a sixtieth of a second.
    /// </summary>
    private void Frame(MouseSample mouse)
    {
        _feeder.FeedMouse(mouse, Box, 1f / 60f);
        _loop.Step(1f / 60f);
    }

    private void Keys(KeyboardState keys)
    {
        _feeder.FeedKeys(keys);
        _loop.Step(1f / 60f);
    }

    /// <summary>
    /// Sits on the button's own node, so it gets the scrolls made while the pointer is over the
    /// button, and keeps them in order of arrival.
    /// </summary>
    private sealed class ScrollProbe : Component, IScrollHandler
    {
        public List<float> Deltas { get; } = [];

        public void OnScroll(PointerEventData eventData) => Deltas.Add(eventData.ScrollDelta);
    }
}
