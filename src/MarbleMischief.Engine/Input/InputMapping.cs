namespace MarbleMischief.Engine.Input;

/// <summary>Named buttons and axes over keyboard keys and game pad buttons.</summary>
public sealed class InputMapping
{
    public sealed record Button(string Name, Key[] Keys, PadButton[] Pad);

    public sealed record Axis(string Name, Key[] NegativeKeys, Key[] PositiveKeys, PadButton[] NegativePad, PadButton[] PositivePad);

    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);

    public void AddButton(string name, Key[] keys, PadButton[] pad) => _buttons[name] = new Button(name, keys, pad);

    public void AddAxis(string name, Key[] negativeKeys, Key[] positiveKeys, PadButton[] negativePad, PadButton[] positivePad) =>
        _axes[name] = new Axis(name, negativeKeys, positiveKeys, negativePad, positivePad);

    public Button? FindButton(string name) => _buttons.GetValueOrDefault(name);

    /// <summary>The button whose name is <paramref name="name"/> in any case ("jump" is "Jump").</summary>
    public Button? FindButtonIgnoringCase(string name) =>
        FindButton(name) ?? _buttons.Values.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    public IEnumerable<string> ButtonNames => _buttons.Keys;

    public Axis? FindAxis(string name) => _axes.GetValueOrDefault(name);

    /// <summary>The game's mapping: "Jump" on space and the pad's south button; the pad's face buttons and D-pad by name.</summary>
    public static InputMapping CreateDefault()
    {
        var m = new InputMapping();
        m.AddButton("Jump", [Key.Space], [PadButton.South]);
        m.AddButton("PS4_X", [], [PadButton.South]);
        m.AddButton("PS4_Square", [], [PadButton.West]);
        m.AddButton("Submit", [Key.Enter], [PadButton.Start]);
        m.AddButton("Cancel", [Key.Escape], [PadButton.East]);
        m.AddAxis("DPAD_Horizontal", [], [], [PadButton.DPadLeft], [PadButton.DPadRight]);
        m.AddAxis("Horizontal", [Key.Left], [Key.Right], [PadButton.DPadLeft], [PadButton.DPadRight]);
        return m;
    }
}
