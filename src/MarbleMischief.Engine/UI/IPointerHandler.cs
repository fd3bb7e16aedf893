using MarbleMischief.Engine.Input;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// A component that takes presses: it gets the press whose topmost hit widget is on its object
/// or below it, and the matching release (whether over itself or not).
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);

    /// <param name="over">Whether the release came over this same handler.</param>
    void OnPointerUp(PointerEvent e, bool over);
}
