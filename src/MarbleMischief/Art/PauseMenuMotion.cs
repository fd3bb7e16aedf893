using System.Numerics;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Art;

/// <summary>
/// The state machines of the pause menu's entries: at rest ("…_Stop", where each starts) and
/// a shake ("…_Shake"): a quick sideways wiggle that dies away, then a breath of stillness,
/// over and over, so an entry asks to be pressed without ever blurring its caption.
/// </summary>
public static class PauseMenuMotion
{
    public const string MainMenu = "Main_Menu";
    public const string Resume = "Resume";
    public const string Restart = "Restart";

    /// <summary>One wiggle and its rest, in seconds.</summary>
    public const float ShakeLoop = 1.2f;

    /// <summary>How long the wiggle itself lasts within the loop.</summary>
    public const float WiggleLength = 0.45f;

    /// <summary>The widest swing, in canvas units.</summary>
    public const float Swing = 14;

    public const float WiggleHertz = 7;

    public static string ShakeState(string entry) => entry + "_Shake";

    public static string StopState(string entry) => entry + "_Stop";

    /// <summary>The sideways offset of the shake at <paramref name="time"/> seconds into a loop.</summary>
    public static float Offset(float time)
    {
        var t = time % ShakeLoop;
        if (t >= WiggleLength) return 0;
        var fade = 1 - t / WiggleLength;
        return Swing * fade * fade * MathF.Sin(MathF.Tau * WiggleHertz * t);
    }

    /// <summary>
    /// A machine for one entry. Widgets are placed by their rectangle, not their object, so the
    /// states move the rectangle: away from where it stood when the shake began, and back.
    /// </summary>
    public static AnimatorController For(string entry, WidgetRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var applied = 0f;
        var rest = Vector2.Zero;
        void Place(float offset)
        {
            if (offset == applied) return;
            // Where it stood before it moved, kept so that coming to rest is exact, not a sum of steps.
            if (applied == 0) rest = rect.Position;
            rect.Position = offset == 0 ? rest : rest + new Vector2(offset, 0);
            applied = offset;
        }

        var machine = new AnimatorController(entry);
        machine.AddState(StopState(entry)).Drive(_ => Place(0));
        machine.AddState(ShakeState(entry), ShakeLoop, loop: true).Drive(f => Place(Offset(f.Time)));
        return machine;
    }
}
