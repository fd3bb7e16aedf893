using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>A menu's entry that plays a round again shows only while there is a recorded round to play.</summary>
public sealed class ReplayOffer : Component
{
    public GameObject? entry;

    // Before the menu's choice, so a hidden entry is never the one chosen.
    public override int UpdateOrder => -20;

    protected override void Update() =>
        entry?.SetActive(Engine.Services.Get<IRoundReplays>() is { Playing: false, LastRound: > 0 });
}
