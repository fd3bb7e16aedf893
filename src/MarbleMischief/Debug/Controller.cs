using System.Globalization;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Debug;

/// <summary>A check of the first game pad: it only writes what it reads to the log, and only where the keys for trying a level are live.</summary>
public sealed class Controller : Component
{
    public float dPadx;

    protected override void Update()
    {
        // In a match the pads are the players': their presses are nobody's debug.
        if (!DebugKeys.AreLive(Engine)) return;
        var input = Engine.Input;
        if (input.GetButtonDown("PS4_X")) Log.Debug("X was pressed");
        if (input.GetButtonDown("PS4_Square")) Log.Debug("Square was pressed");
        dPadx = input.GetAxisRaw("DPAD_Horizontal");
        if (dPadx != 0) Log.Debug(dPadx.ToString(CultureInfo.InvariantCulture));
    }
}
