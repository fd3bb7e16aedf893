using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>
/// One marble of the phone's hand: a picture with a button that moves it between the rows.
/// Every marble exists from the start; it enters and leaves the hand only by where it stands
/// and by its flags.
/// </summary>
public sealed class Marble : Component
{
    public int marbleID = 1;
    public int topRowIndex;
    public int bottomRowIndex;
    public int orderID;
    public bool isInHand;
    public bool isOnBottomRow;
    public bool isOnTopRow;
    public UIManager? uiManager;

    public Button? Button => GameObject.GetComponent<Button>();

    protected override void Start() => uiManager ??= Scene.FindObjectOfType<UIManager>();

    /// <summary>Moves this marble to the other row (a full row leaves it where it is).</summary>
    public void SelectMarble()
    {
        var hand = uiManager ??= Scene.FindObjectOfType<UIManager>();
        if (hand is null) return;
        isOnBottomRow = isOnBottomRow ? hand.MoveMarbleToTopRow(this) : hand.MoveMarbleToBottomRow(this);
    }
}
