using MarbleMischief.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Buttons = Microsoft.Xna.Framework.Input.Buttons;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// Turns two polled states into one frame: a key or button is down this frame when it is
/// pressed now and was not at the last poll; held while pressed now.
/// </summary>
public static class InputEdges
{
    private static readonly (PadButton Pad, Buttons Xna)[] PadPairs =
    [
        (PadButton.South, Buttons.A), (PadButton.East, Buttons.B), (PadButton.West, Buttons.X), (PadButton.North, Buttons.Y),
        (PadButton.Start, Buttons.Start), (PadButton.Back, Buttons.Back),
        (PadButton.DPadLeft, Buttons.DPadLeft), (PadButton.DPadRight, Buttons.DPadRight),
        (PadButton.DPadUp, Buttons.DPadUp), (PadButton.DPadDown, Buttons.DPadDown),
        (PadButton.LeftShoulder, Buttons.LeftShoulder), (PadButton.RightShoulder, Buttons.RightShoulder),
    ];

    public static void Keys(InputFrame frame, KeyboardState now, KeyboardState last)
    {
        foreach (var (key, xna) in KeyMap.Pairs)
        {
            if (!now.IsKeyDown(xna)) continue;
            frame.KeysHeld[(int)key] = true;
            if (!last.IsKeyDown(xna)) frame.KeysDown[(int)key] = true;
        }
    }

    /// <summary>
    /// Keys the window saw go down since the last poll. A tap shorter than a frame never shows in
    /// the polled state, so these count as down too; a key already held at the last poll is the
    /// keyboard repeating, not a new press.
    /// </summary>
    public static void KeyPresses(InputFrame frame, Queue<XnaKeys> pressed, KeyboardState last)
    {
        while (pressed.TryDequeue(out var xna))
        {
            if (last.IsKeyDown(xna)) continue;
            foreach (var (key, mapped) in KeyMap.Pairs)
                if (mapped == xna) frame.KeysDown[(int)key] = true;
        }
    }

    public static void Pad(InputFrame frame, GamePadState now, GamePadState last) => Pad(frame.Pads[0], now, last);

    /// <summary>One pad: plugged in or not, and its buttons; a pad plugged in this frame has pressed nothing yet.</summary>
    public static void Pad(PadFrame frame, GamePadState now, GamePadState last)
    {
        frame.Connected = now.IsConnected;
        if (!now.IsConnected) return;
        foreach (var (pad, xna) in PadPairs)
        {
            if (!now.IsButtonDown(xna)) continue;
            frame.Held[(int)pad] = true;
            if (last.IsConnected && !last.IsButtonDown(xna)) frame.Down[(int)pad] = true;
        }
    }

    /// <summary>The left mouse button as pointer 0: a press or a release, where it happened.</summary>
    public static void Mouse(InputFrame frame, MouseState now, MouseState last)
    {
        var pressed = now.LeftButton == ButtonState.Pressed;
        var was = last.LeftButton == ButtonState.Pressed;
        if (pressed == was) return;
        frame.Pointer.Add(new PointerEvent(now.X, now.Y, pressed ? PointerPhase.Down : PointerPhase.Up, 0));
    }

    /// <summary>Touches as pointers 1 and up, so a finger and the mouse never mix.</summary>
    public static void Touch(InputFrame frame, TouchCollection touches)
    {
        foreach (var t in touches)
        {
            if (t.State == TouchLocationState.Pressed)
                frame.Pointer.Add(new PointerEvent(t.Position.X, t.Position.Y, PointerPhase.Down, t.Id + 1));
            else if (t.State == TouchLocationState.Released)
                frame.Pointer.Add(new PointerEvent(t.Position.X, t.Position.Y, PointerPhase.Up, t.Id + 1));
        }
    }

    /// <summary>Enter pressed with Alt held belongs to the window: it is taken out of the frame, and true says it was there.</summary>
    public static bool SwallowAltEnter(InputFrame frame)
    {
        if (!frame.KeysDown[(int)Key.Enter] || !(frame.KeysHeld[(int)Key.LeftAlt] || frame.KeysHeld[(int)Key.RightAlt])) return false;
        frame.KeysDown[(int)Key.Enter] = false;
        frame.KeysHeld[(int)Key.Enter] = false;
        return true;
    }

    /// <summary>Typed characters for text fields; keys such as Backspace and Enter come as keys instead.</summary>
    public static void Typed(InputFrame frame, Queue<char> typed)
    {
        while (typed.TryDequeue(out var c))
            if (!char.IsControl(c)) frame.Typed.Append(c);
    }
}
