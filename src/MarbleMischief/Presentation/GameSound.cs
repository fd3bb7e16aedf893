namespace MarbleMischief.Presentation;

/// <summary>The clips the board and the phone ask for.</summary>
public enum GameSound
{
    PlayerJump,
    WallHit,
    PushHit,
    TriggerBlink,
    CharacterFall,
    PickupMarble,
    PlayerReady,
    TriggerEarthquake,
    TriggerBomb,
    TriggerDaze,
    TriggerAmplifier,
    TriggerBlock,
    TriggerSwap,
    TriggerRollerskates,
    NewMarbles,
    SelectMarble,
    MarblesReady,
    PressGo,

    /// <summary>A picked-up marble is counted on its player's card.</summary>
    MarbleCounted,
}
