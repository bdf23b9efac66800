using System.Numerics;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Microsoft.Xna.Framework.Input;

namespace Fusheng.Desktop.Input;

/// <summary>One frame's look at the mouse, in window pixels.</summary>
public readonly record struct MouseSample(Vector2 Position, bool LeftDown, int WheelValue);

/// <summary>One finger of the touch screen this frame.</summary>
public readonly record struct TouchSample(int Id, Vector2 Position, TouchSampleState State);

public enum TouchSampleState
{
    Pressed,
    Moved,
    Released,
}

/// <summary>
/// Turns what the window saw this frame into the engine's input feed: the mouse is pointer 0
/// (left button), touch fingers follow from 1, the wheel scrolls in notches, and every position
/// goes through the letterbox into canvas units. Keys are fed on their changes only.
/// </summary>
public sealed class InputFeeder
{
    public const int MousePointer = 0;
    public const int WheelNotch = 120;

    // Touch screens also move the system's mouse; for a moment after a touch the mouse is not ours.
    private const float MouseQuietAfterTouch = 0.5f;

    private readonly InputSystem _input;
    private readonly bool[] _keysDown = new bool[KeyMap.All.Length];
    private MouseSample _lastMouse;
    private bool _haveMouse;
    private bool _mousePressed;
    private float _mouseQuiet;
    private PadButtons _padButtons;
    private Vector2 _padStick;

    public InputFeeder(InputSystem input)
    {
        _input = input;
    }

    public void FeedMouse(in MouseSample mouse, in Letterbox box, float deltaSeconds)
    {
        if (_mouseQuiet > 0f)
        {
            _mouseQuiet -= deltaSeconds;
            _lastMouse = mouse;
            _haveMouse = true;
            return;
        }

        var pos = box.ToCanvas(mouse.Position);
        if (!_haveMouse)
        {
            _lastMouse = mouse;
            _haveMouse = true;
            _input.PointerMove(MousePointer, pos);
        }
        else if (mouse.Position != _lastMouse.Position)
        {
            _input.PointerMove(MousePointer, pos);
        }

        if (mouse.LeftDown && !_mousePressed)
        {
            _mousePressed = true;
            _input.PointerDown(MousePointer, pos);
        }
        else if (!mouse.LeftDown && _mousePressed)
        {
            _mousePressed = false;
            _input.PointerUp(MousePointer, pos);
        }

        var wheel = mouse.WheelValue - _lastMouse.WheelValue;
        if (wheel != 0)
        {
            _input.Scroll(wheel / (float)WheelNotch);
        }

        _lastMouse = mouse;
    }

    public void FeedTouch(ReadOnlySpan<TouchSample> touches, in Letterbox box)
    {
        if (touches.IsEmpty)
        {
            return;
        }

        if (_mousePressed)
        {
            _mousePressed = false;
            _input.PointerCancel(MousePointer);
        }

        _mouseQuiet = MouseQuietAfterTouch;
        foreach (var t in touches)
        {
            var id = MousePointer + 1 + (t.Id & 0x3FFFFFFF);
            var pos = box.ToCanvas(t.Position);
            switch (t.State)
            {
                case TouchSampleState.Pressed:
                    _input.PointerDown(id, pos);
                    break;
                case TouchSampleState.Moved:
                    _input.PointerMove(id, pos);
                    break;
                case TouchSampleState.Released:
                    _input.PointerUp(id, pos);
                    break;
            }
        }
    }

    /// <summary>Feeds the keys whose state changed since the last frame.</summary>
    public void FeedKeys(in KeyboardState keyboard)
    {
        var keys = KeyMap.All;
        for (var i = 0; i < keys.Length; i++)
        {
            var down = keyboard.IsKeyDown(keys[i].Host);
            if (down == _keysDown[i])
            {
                continue;
            }

            _keysDown[i] = down;
            if (down)
            {
                _input.KeyDown(keys[i].Engine);
            }
            else
            {
                _input.KeyUp(keys[i].Engine);
            }
        }
    }

    /// <summary>Feeds the first game pad when what it reports changed since the last frame (nothing while none is connected).</summary>
    public void FeedPad(in GamePadState pad)
    {
        var buttons = PadButtons.None;
        var stick = Vector2.Zero;
        if (pad.IsConnected)
        {
            buttons = PadOf(pad);
            stick = new Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        }

        if (buttons == _padButtons && stick == _padStick)
        {
            return;
        }

        _padButtons = buttons;
        _padStick = stick;
        _input.Pad(buttons, stick);
    }

    /// <summary>The buttons MonoGame reports, as the engine names them.</summary>
    public static PadButtons PadOf(in GamePadState pad)
    {
        var b = PadButtons.None;
        if (pad.Buttons.A == ButtonState.Pressed) b |= PadButtons.A;
        if (pad.Buttons.B == ButtonState.Pressed) b |= PadButtons.B;
        if (pad.Buttons.X == ButtonState.Pressed) b |= PadButtons.X;
        if (pad.Buttons.Y == ButtonState.Pressed) b |= PadButtons.Y;
        if (pad.Buttons.Start == ButtonState.Pressed) b |= PadButtons.Start;
        if (pad.Buttons.Back == ButtonState.Pressed) b |= PadButtons.Back;
        if (pad.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButtons.LeftShoulder;
        if (pad.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButtons.RightShoulder;
        if (pad.DPad.Up == ButtonState.Pressed) b |= PadButtons.Up;
        if (pad.DPad.Down == ButtonState.Pressed) b |= PadButtons.Down;
        if (pad.DPad.Left == ButtonState.Pressed) b |= PadButtons.Left;
        if (pad.DPad.Right == ButtonState.Pressed) b |= PadButtons.Right;
        return b;
    }

    /// <summary>The window lost focus: nothing stays pressed behind the player's back.</summary>
    public void FocusLost()
    {
        Array.Clear(_keysDown);
        _mousePressed = false;
        _padButtons = PadButtons.None;
        _padStick = Vector2.Zero;
        _input.CancelAll();
    }
}
