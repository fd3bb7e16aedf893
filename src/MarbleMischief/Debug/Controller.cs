using System.Globalization;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Debug;

/// <summary>A check of the game pad: it only writes what it reads to the log.</summary>
public sealed class Controller : Component
{
    public float dPadx;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetButtonDown("PS4_X")) Log.Debug("X was pressed");
        if (input.GetButtonDown("PS4_Square")) Log.Debug("Square was pressed");
        dPadx = input.GetAxisRaw("DPAD_Horizontal");
        if (dPadx != 0) Log.Debug(dPadx.ToString(CultureInfo.InvariantCulture));
    }
}
