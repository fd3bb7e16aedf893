using MarbleMischief.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace MarbleMischief.Desktop.Host;

/// <summary>The window's keyboard, mouse, touch, four game pads and typed text, read once per frame.</summary>
public sealed class MonoGameInput : IInputSource, IDisposable
{
    private readonly SdlMouseButtons? _buttons = SdlMouseButtons.TryInstall();
    private readonly Queue<char> _typed = new();
    private readonly Queue<Keys> _pressed = new();
    private KeyboardState _lastKeys;
    private MouseState _lastMouse;
    private readonly GamePadState[] _lastPads = new GamePadState[PadFrame.Count];

    public MonoGameInput(GameWindow window)
    {
        window.TextInput += (_, e) => _typed.Enqueue(e.Character);
        window.KeyDown += (_, e) => _pressed.Enqueue(e.Key);
    }

    /// <summary>Whether the window has focus: without it, the mouse and keys are not ours.</summary>
    public Func<bool> IsActive { get; set; } = static () => true;

    public void Poll(InputFrame frame)
    {
        var keys = Keyboard.GetState();
        var mouse = Mouse.GetState();
        var pads = new GamePadState[PadFrame.Count];
        for (var i = 0; i < pads.Length; i++) pads[i] = GamePad.GetState((PlayerIndex)i);
        // Presses come in order from the event queue when it can be watched, else from two polled states.
        _buttons?.Drain(frame, IsActive());
        if (IsActive())
        {
            InputEdges.Keys(frame, keys, _lastKeys);
            InputEdges.KeyPresses(frame, _pressed, _lastKeys);
            if (_buttons is null) InputEdges.Mouse(frame, mouse, _lastMouse);
            frame.PointerPosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
            if (TouchPanel.GetCapabilities().IsConnected) InputEdges.Touch(frame, TouchPanel.GetState());
            InputEdges.Typed(frame, _typed);
            if (InputEdges.SwallowAltEnter(frame)) _altEnter = true;
        }
        // A pad is plugged in or not whatever has the focus: a seat must not drop when the window loses it.
        for (var i = 0; i < pads.Length; i++)
        {
            if (IsActive()) InputEdges.Pad(frame.Pads[i], pads[i], _lastPads[i]);
            else frame.Pads[i].Connected = pads[i].IsConnected;
        }
        if (!IsActive())
        {
            _typed.Clear();
            _pressed.Clear();
        }
        _lastKeys = keys;
        _lastMouse = mouse;
        pads.CopyTo(_lastPads, 0);
    }

    private bool _altEnter;

    /// <summary>True once after Alt+Enter went down: the window's, not the game's, so the game never sees that Enter.</summary>
    public bool TakeAltEnter()
    {
        var pressed = _altEnter;
        _altEnter = false;
        return pressed;
    }

    public void Dispose() => _buttons?.Dispose();
}
