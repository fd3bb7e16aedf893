/*
 * Checks how ScriptedInput turns the text of a key script into input frames. One line is one
 * frame: Parse reads the whole script and refuses bad names at once, and Poll then moves the next
 * line into an InputFrame, as keys or as named inputs.
 */
using MarbleMischief.Engine.Input;

namespace MarbleMischief.Engine.Tests.Input;

public sealed class KeyScriptTests
{
    // A line of a key script, the keys that go down, the named inputs that go down.
    public static TheoryData<string, Key[], string[]> Lines => new()
    {
        { "W", [Key.W], [] },
        { "w a", [Key.W, Key.A], [] },
        { "3 q", [Key.D3, Key.Q], [] },
        { "Space", [Key.Space], [] },
        { "space ENTER left Up f1", [Key.Space, Key.Enter, Key.Left, Key.Up, Key.F1], [] },
        { "numpad7", [Key.NumPad7], [] },
        { "Jump", [], ["Jump"] },
        { "jump  d", [Key.D], ["Jump"] },
        { "", [], [] },
        { "Enter Down F11 Minus", [Key.Enter, Key.Down, Key.F11, Key.Minus], [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void KeyNamesAreReadInAnyCase(string line, Key[] keys, string[] named)
    {
        var frame = new InputFrame();
        var script = ScriptedInput.Parse(line + "\n");
        // An empty line still counts as a frame, one with nothing pressed.
        Assert.Equal(1, script.Remaining);
        script.Poll(frame);

        // KeysDown is indexed by the key's number and Enum.GetValues runs in ascending order, so
        // the expected keys are sorted to match.
        Assert.Equal(keys.OrderBy(k => k), Enum.GetValues<Key>().Where(k => frame.KeysDown[(int)k]));
        Assert.Equal(named, frame.NamedDown);
    }

    [Theory]
    [InlineData("W\nJmup\n", "line 2: unknown key \"Jmup\"")]
    [InlineData("12\n", "line 1: unknown key \"12\"")]
    [InlineData("None\n", "line 1: unknown key \"None\"")]
    [InlineData("A\n\nW ?\n", "line 3: unknown key \"?\"")]
    public void AnUnknownKeyIsRefusedWithItsLineAndTheNamesThatExist(string script, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script));
        Assert.StartsWith(expected, e.Message);
        Assert.Contains("Space", e.Message);
        Assert.Contains("Jump", e.Message);
    }
}
