namespace MarbleMischief.Phone;

/// <summary>The phone's tuning, set by its host before the scenes open.</summary>
public sealed class PhoneSettings
{
    /// <summary>The longest countdown a phone takes from a screen.</summary>
    public const float MostPlayerTime = 600;

    /// <summary>Seconds a player has for each hand, until the screen says its own.</summary>
    public float playerTime = 30;

    /// <summary>No person holds this phone: a hurried player picks for it.</summary>
    public bool hurried;

    /// <summary>With <see cref="hurried"/>: the hand at which the hurried player leaves the match; 0 never.</summary>
    public int leaveAtHand;
}
