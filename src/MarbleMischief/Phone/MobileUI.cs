using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>Sets the phone's screen up as the scene opens: the alert shown, the confirm key hidden until the row is full.</summary>
public sealed class MobileUI : Component
{
    public PlayerID? playerID;
    public GameObject? background;
    public Button? confirmButton;
    public GameObject? insertAlert;

    protected override void Start()
    {
        insertAlert?.SetActive(true);
        confirmButton?.GameObject.SetActive(false);
    }
}
