namespace MarbleMischief.Engine.Input;

/// <summary>What went down this frame and what is held, by key, by name and by axis.</summary>
public sealed class InputState(IInputSource source)
{
    private readonly InputFrame _frame = new();

    public IInputSource Source { get; set; } = source;

    public InputMapping Mapping { get; set; } = InputMapping.CreateDefault();

    internal void BeginFrame()
    {
        _frame.Clear();
        Source.Poll(_frame);
    }

    public bool GetKeyDown(Key key) => _frame.KeysDown[(int)key];

    public bool GetKey(Key key) => _frame.KeysHeld[(int)key];

    public bool AnyKeyDown => Array.IndexOf(_frame.KeysDown, true) >= 0;

    public bool GetButtonDown(string name)
    {
        foreach (var n in _frame.NamedDown)
            if (n == name) return true;
        var b = Mapping.FindButton(name);
        if (b is null) return false;
        foreach (var k in b.Keys)
            if (_frame.KeysDown[(int)k]) return true;
        foreach (var p in b.Pad)
            if (_frame.PadDown[(int)p]) return true;
        return false;
    }

    /// <summary>
    /// Whether a named button went down this frame on the keys or on any pad plugged in, not only the
    /// first: what a menu on a shared screen reads, where whoever holds a pad may steer.
    /// </summary>
    public bool GetButtonDownOnAnyPad(string name)
    {
        if (GetButtonDown(name)) return true;
        var b = Mapping.FindButton(name);
        if (b is null) return false;
        for (var pad = 1; pad < PadFrame.Count; pad++)
            foreach (var p in b.Pad)
                if (_frame.Pads[pad].Down[(int)p]) return true;
        return false;
    }

    /// <summary>Whether a button went down this frame on any pad.</summary>
    public bool GetAnyPadDown(PadButton button)
    {
        foreach (var pad in _frame.Pads)
            if (pad.Down[(int)button]) return true;
        return false;
    }

    public bool GetButton(string name)
    {
        var b = Mapping.FindButton(name);
        if (b is null) return false;
        foreach (var k in b.Keys)
            if (_frame.KeysHeld[(int)k]) return true;
        foreach (var p in b.Pad)
            if (_frame.PadHeld[(int)p]) return true;
        return false;
    }

    /// <summary>The raw (unsmoothed) value of a named axis: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name)
    {
        var a = Mapping.FindAxis(name);
        if (a is null) return 0;
        var value = 0f;
        if (Held(a.NegativeKeys, a.NegativePad)) value -= 1;
        if (Held(a.PositiveKeys, a.PositivePad)) value += 1;
        return value;
    }

    private bool Held(Key[] keys, PadButton[] pad)
    {
        foreach (var k in keys)
            if (_frame.KeysHeld[(int)k]) return true;
        foreach (var p in pad)
            if (_frame.PadHeld[(int)p]) return true;
        return false;
    }

    /// <summary>Whether pad <paramref name="pad"/> (0 to 3) is plugged in this frame.</summary>
    public bool IsPadConnected(int pad) => pad is >= 0 and < PadFrame.Count && _frame.Pads[pad].Connected;

    /// <summary>Whether a button of pad <paramref name="pad"/> (0 to 3) went down this frame.</summary>
    public bool GetPadDown(int pad, PadButton button) => pad is >= 0 and < PadFrame.Count && _frame.Pads[pad].Down[(int)button];

    /// <summary>Whether a button of pad <paramref name="pad"/> (0 to 3) is held this frame.</summary>
    public bool GetPad(int pad, PadButton button) => pad is >= 0 and < PadFrame.Count && _frame.Pads[pad].Held[(int)button];

    public IReadOnlyList<PointerEvent> PointerEvents => _frame.Pointer;

    /// <summary>Where the mouse is this frame, in window pixels; none when there is no mouse over the window.</summary>
    public System.Numerics.Vector2? PointerPosition => _frame.PointerPosition;

    public string TypedText => _frame.Typed.ToString();

    public bool HasTypedText => _frame.Typed.Length > 0;
}
