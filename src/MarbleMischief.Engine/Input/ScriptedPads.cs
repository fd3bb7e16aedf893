namespace MarbleMischief.Engine.Input;

/// <summary>
/// The four pads of a key script: which are plugged in and which buttons are held, kept from
/// frame to frame. A pad the script names anywhere is plugged in from the first frame, until the
/// script unplugs it; a pad it never names stays out, so a script of keys alone has no pads.
/// </summary>
public sealed class ScriptedPads
{
    // Button names as a pad shows them, beside the positions the game's buttons are named by.
    private static readonly (string Name, PadButton Button)[] Names =
    [
        ("A", PadButton.South), ("B", PadButton.East), ("X", PadButton.West), ("Y", PadButton.North),
        ("LB", PadButton.LeftShoulder), ("RB", PadButton.RightShoulder),
    ];

    private readonly bool[] _connected = new bool[PadFrame.Count];
    private readonly bool[,] _held = new bool[PadFrame.Count, InputFrame.PadCount];

    public bool IsConnected(int pad) => _connected[pad];

    /// <summary>
    /// Reads a token such as <c>Pad1.A</c>, <c>Pad4.LB+</c> (held from this frame),
    /// <c>Pad4.LB-</c> (released), <c>Pad2.Unplug</c> or <c>Pad2.Plug</c> into what it does in its
    /// frame; false when the token names no pad.
    /// </summary>
    public bool TryParse(string token, out Action<InputFrame>? act)
    {
        act = null;
        if (token.Length < 6 || !token.StartsWith("pad", StringComparison.OrdinalIgnoreCase) || token[4] != '.'
            || token[3] is < '1' or > '4')
            return false;
        var pad = token[3] - '1';
        var what = token[5..];
        if (what.Equals("Unplug", StringComparison.OrdinalIgnoreCase))
        {
            act = _ => Plug(pad, false);
            return true;
        }
        if (what.Equals("Plug", StringComparison.OrdinalIgnoreCase))
        {
            act = _ => Plug(pad, true);
            return true;
        }
        var hold = what.EndsWith('+');
        var release = what.EndsWith('-');
        if (hold || release) what = what[..^1];
        if (!TryParseButton(what, out var button)) return false;
        // Named by the script, so plugged in from the start.
        _connected[pad] = true;
        if (release) act = _ => _held[pad, (int)button] = false;
        else
            act = f =>
            {
                if (!_connected[pad]) return;
                f.Pads[pad].Down[(int)button] = true;
                f.Pads[pad].Held[(int)button] = true;
                if (hold) _held[pad, (int)button] = true;
            };
        return true;
    }

    /// <summary>Whether a pad is plugged in and what it holds, for a frame; a held button shows after the frame that pressed it too.</summary>
    public void Apply(InputFrame frame)
    {
        for (var pad = 0; pad < PadFrame.Count; pad++)
        {
            frame.Pads[pad].Connected = _connected[pad];
            if (!_connected[pad]) continue;
            for (var b = 0; b < InputFrame.PadCount; b++)
                if (_held[pad, b]) frame.Pads[pad].Held[b] = true;
        }
    }

    private void Plug(int pad, bool connected)
    {
        _connected[pad] = connected;
        // A pad pulled out lets go of everything.
        if (!connected)
            for (var b = 0; b < InputFrame.PadCount; b++) _held[pad, b] = false;
    }

    public static bool TryParseButton(string name, out PadButton button)
    {
        foreach (var (n, b) in Names)
            if (n.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        return Enum.TryParse(name, ignoreCase: true, out button) && char.IsLetter(name[0]);
    }

    /// <summary>What a script may say of a pad, for the message that refuses a token.</summary>
    public const string TokenNames = "a pad: Pad1 to Pad4, a dot, then A, B, X, Y, LB, RB, Start, Back, DPadLeft, DPadRight, DPadUp or DPadDown (+ holds it, - lets go), or Unplug or Plug";
}
