using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Phone;

/// <summary>
/// Flashes its message for two seconds: each call shows it and schedules its own hide. The phone
/// flashes it as each new hand is dealt, not as the scene opens: the first hand waits locked.
/// </summary>
public sealed class InsertAlert : Component
{
    public const float ShowSeconds = 2;

    public GameObject? insertAlertMessage;

    public void InsertMessage()
    {
        insertAlertMessage?.SetActive(true);
        Invoke(nameof(SetAlertToInActive), ShowSeconds);
    }

    private void SetAlertToInActive() => insertAlertMessage?.SetActive(false);
}
