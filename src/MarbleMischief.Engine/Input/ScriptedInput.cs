namespace MarbleMischief.Engine.Input;

/// <summary>
/// Input from a script, one entry per frame: keys that go down, named inputs, pointer presses.
/// Once the script runs out, frames have no input.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _frames = new();

    public int Remaining => _frames.Count;

    public ScriptedInput Frame(params Key[] keys)
    {
        _frames.Enqueue(f =>
        {
            foreach (var k in keys) f.PressKey(k);
        });
        return this;
    }

    public ScriptedInput Frame(Action<InputFrame> fill)
    {
        _frames.Enqueue(fill);
        return this;
    }

    public ScriptedInput Named(params string[] names)
    {
        _frames.Enqueue(f => f.NamedDown.AddRange(names));
        return this;
    }

    public ScriptedInput Empty(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _frames.Enqueue(static _ => { });
        return this;
    }

    /// <summary>The script's pads; they stay as the script left them once it has run out.</summary>
    public ScriptedPads? Pads { get; private set; }

    public void Poll(InputFrame frame)
    {
        if (_frames.TryDequeue(out var fill)) fill(frame);
        Pads?.Apply(frame);
    }

    /// <summary>
    /// Reads a key script: one line per frame, the keys that went down separated by spaces
    /// (A to Z, digits 0 to 9, a key by name such as Space, Enter, Down or F11, a named input such as
    /// Jump, or a pad's button such as Pad2.A, in any case; an empty line is a frame with no key.
    /// Scripts read in parts share <paramref name="pads"/>, so a button held in one is held in the next.
    /// </summary>
    public static ScriptedInput Parse(string text, InputMapping? mapping = null, ScriptedPads? pads = null)
    {
        mapping ??= InputMapping.CreateDefault();
        pads ??= new ScriptedPads();
        var script = new ScriptedInput { Pads = pads };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A trailing newline ends the last line; it is not one more frame.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (var i = 0; i < count; i++)
        {
            var keys = new List<Key>();
            var names = new List<string>();
            var padActs = new List<Action<InputFrame>>();
            foreach (var token in lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryParseKey(token, out var key)) keys.Add(key);
                else if (mapping.FindButtonIgnoringCase(token) is { } button) names.Add(button.Name);
                else if (pads.TryParse(token, out var act)) padActs.Add(act!);
                else throw new FormatException($"line {i + 1}: unknown key \"{token}\"; {KeyNames(mapping)}");
            }
            script.Frame(f =>
            {
                foreach (var k in keys) f.PressKey(k);
                f.NamedDown.AddRange(names);
                foreach (var act in padActs) act(f);
            });
        }
        return script;
    }

    /// <summary>What a key script may name, for the message that refuses a name it may not.</summary>
    public static string KeyNames(InputMapping mapping) =>
        "keys are A to Z, 0 to 9, NumPad0 to NumPad9, " +
        string.Join(", ", Enum.GetValues<Key>().Where(k => k > Key.NumPad9).Select(k => k.ToString())) +
        ", an input: " + string.Join(", ", mapping.ButtonNames) + ", or " + ScriptedPads.TokenNames + " (any case)";

    public static bool TryParseKey(string token, out Key key)
    {
        key = Key.None;
        if (token.Length == 1 && char.ToUpperInvariant(token[0]) is >= 'A' and <= 'Z' and var letter)
        {
            key = Key.A + (letter - 'A');
            return true;
        }
        if (token.Length == 1 && token[0] is >= '0' and <= '9')
        {
            key = Key.D0 + (token[0] - '0');
            return true;
        }
        // A key by its name; a number is not a name, though the enum would take it as one.
        if (token.Length >= 2 && char.IsLetter(token[0]) && Enum.TryParse(token, ignoreCase: true, out key) && key != Key.None)
            return true;
        key = Key.None;
        return false;
    }
}
