namespace MarbleMischief.Engine.Animation;

/// <summary>
/// What an animator state's curve drives. Position and rotation are offsets on top of
/// wherever the object is (a shake does not pin a moving object); scale is a factor of the
/// scale the object had when its animator woke; colour channels are set outright on the
/// object's sprite display.
/// </summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    Rotation,
    ScaleX,
    ScaleY,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}
