namespace MarbleMischief.Engine.Input;

/// <summary>The raw input of one frame, as a source fills it.</summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    public bool[] KeysDown { get; } = new bool[KeyCount];

    public bool[] KeysHeld { get; } = new bool[KeyCount];

    /// <summary>The game pads, by player index 0 to 3.</summary>
    public PadFrame[] Pads { get; } = [new(), new(), new(), new()];

    /// <summary>The first pad's buttons that went down: what the menus and the debug controls read.</summary>
    public bool[] PadDown => Pads[0].Down;

    public bool[] PadHeld => Pads[0].Held;

    /// <summary>Named inputs pressed directly (a script's "Jump"), beside what the mapping derives.</summary>
    public List<string> NamedDown { get; } = [];

    public List<PointerEvent> Pointer { get; } = [];

    /// <summary>Where the mouse is over the window this frame, in window pixels; none without one.</summary>
    public System.Numerics.Vector2? PointerPosition { get; set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public void PressKey(Key key)
    {
        KeysDown[(int)key] = true;
        KeysHeld[(int)key] = true;
    }

    public void PressPad(PadButton button) => PressPad(0, button);

    public void PressPad(int pad, PadButton button)
    {
        var p = Pads[pad];
        p.Connected = true;
        p.Down[(int)button] = true;
        p.Held[(int)button] = true;
    }

    internal void Clear()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeysHeld);
        foreach (var pad in Pads) pad.Clear();
        NamedDown.Clear();
        Pointer.Clear();
        PointerPosition = null;
        Typed.Clear();
    }
}

/// <summary>One game pad in a frame: whether it is plugged in, and its buttons.</summary>
public sealed class PadFrame
{
    public const int Count = 4;

    public bool Connected { get; set; }

    public bool[] Down { get; } = new bool[InputFrame.PadCount];

    public bool[] Held { get; } = new bool[InputFrame.PadCount];

    internal void Clear()
    {
        Connected = false;
        Array.Clear(Down);
        Array.Clear(Held);
    }
}

/// <summary>Where a frame's input comes from: the window, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
