/*
 * Checks how ScriptedInput turns text into input: each script line feeds one polled frame, names
 * match in any case, and a token that names nothing is refused while parsing, before any frame is
 * polled. The key tests poll a single frame. The pad test polls one script again and again into
 * fresh frames, so what a pad remembers has to live in the script. Describe renders the pads as
 * short text, which lets the table spell out whole frames.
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
        // An empty line is still a frame, and the closing newline adds none: "" plus "\n" leaves
        // exactly one to poll.
        Assert.Equal(1, script.Remaining);
        script.Poll(frame);

        // The frame is scanned in enum order, so the expected keys are sorted to match; "w a" may
        // list W before A. Named inputs are compared as they come, in their declared spelling:
        // "jump" must give "Jump".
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

    // A script of pads, and per frame what each pad shows: "-" unplugged, else the buttons down and
    // (in brackets) the buttons held without going down.
    public static TheoryData<string, string[]> PadScripts => new()
    {
        { "Pad1.A\n\n", ["1:South", "1:"] },
        { "pad2.dpadleft pad3.start\n", ["2:DPadLeft 3:Start"] },
        { "Pad4.LB+\n\nPad4.LB-\n\n", ["4:LeftShoulder", "4:(LeftShoulder)", "4:", "4:"] },
        { "Pad2.Unplug\nPad2.A\nPad2.Plug\nPad2.RB\n", ["2-", "2-", "2:", "2:RightShoulder"] },
        { "Pad1.B+\nPad1.Unplug\nPad1.Plug\n", ["1:East", "1-", "1:"] },
        { "W\n", [""] },
    };

    [Theory]
    [MemberData(nameof(PadScripts))]
    public void PadsKeepTheirButtonsAndPlugsFromFrameToFrame(string text, string[] frames)
    {
        var script = ScriptedInput.Parse(text);
        foreach (var expected in frames)
        {
            // A new frame holds nothing from the last one. After "Pad4.LB+" the empty second line
            // must still show the button as held, in brackets, until "Pad4.LB-".
            var frame = new InputFrame();
            script.Poll(frame);
            Assert.Equal(expected, Describe(frame, text));
        }
    }

    [Fact]
    public void APadTokenThatNamesNoPadOrButtonIsRefused()
    {
        foreach (var bad in new[] { "Pad5.A", "Pad1.Q", "Pad1", "Pad0.A" })
        {
            var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(bad + "\n"));
            Assert.Contains("Pad1 to Pad4", e.Message);
        }
    }

    // The pads the script names, each as "n:" with its buttons, or "n-" when it is unplugged.
    private static string Describe(InputFrame frame, string text)
    {
        var parts = new List<string>();
        for (var pad = 0; pad < PadFrame.Count; pad++)
        {
            var p = frame.Pads[pad];
            // A pad the script never names must stay unplugged and adds no text, which is why the
            // script "W" expects an empty string.
            if (!text.Contains($"pad{pad + 1}", StringComparison.OrdinalIgnoreCase))
            {
                Assert.False(p.Connected);
                continue;
            }
            var buttons = Enum.GetValues<PadButton>().Where(b => p.Held[(int)b])
                .Select(b => p.Down[(int)b] ? b.ToString() : $"({b})");
            parts.Add($"{pad + 1}" + (p.Connected ? ":" + string.Join(' ', buttons) : "-"));
        }
        return string.Join(' ', parts);
    }
}
