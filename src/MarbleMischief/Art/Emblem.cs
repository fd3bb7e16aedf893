namespace MarbleMischief.Art;

/// <summary>The shape that marks a seat beside its colour and number.</summary>
public enum Emblem
{
    Circle,
    Triangle,
    Square,
    Star,
}
