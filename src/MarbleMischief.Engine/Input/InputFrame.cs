namespace MarbleMischief.Engine.Input;

/// <summary>The raw input of one frame, as a source fills it.</summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    public bool[] KeysDown { get; } = new bool[KeyCount];

    public bool[] KeysHeld { get; } = new bool[KeyCount];

    public bool[] PadDown { get; } = new bool[PadCount];

    public bool[] PadHeld { get; } = new bool[PadCount];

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

    public void PressPad(PadButton button)
    {
        PadDown[(int)button] = true;
        PadHeld[(int)button] = true;
    }

    internal void Clear()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeysHeld);
        Array.Clear(PadDown);
        Array.Clear(PadHeld);
        NamedDown.Clear();
        Pointer.Clear();
        PointerPosition = null;
        Typed.Clear();
    }
}

/// <summary>Where a frame's input comes from: the window, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
