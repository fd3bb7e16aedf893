namespace MarbleMischief.Presentation;

/// <summary>The clips the board's rules ask for.</summary>
public enum GameSound
{
    PlayerJump,
    WallHit,
    PushHit,
    TriggerBlink,
    CharacterFall,
    PickupMarble,
}
