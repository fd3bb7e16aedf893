using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>Names the marble in each bottom slot under it, so the player reads the round they are about to play.</summary>
public sealed class RowCaptions : Component
{
    public UIManager? hand;
    public List<Label> captions = [];

    protected override void Update()
    {
        if (hand is null) return;
        for (var i = 0; i < captions.Count && i < hand.availableMarbleSlotsBottom.Length; i++)
            captions[i].Text = hand.availableMarbleSlotsBottom[i] ? "" : MarbleNames.Of(hand.orderID[i]);
    }
}
