using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Board;

/// <summary>A water piece: its cell and the direction its water flows.</summary>
public sealed class WaterFlowDecider : Component
{
    public Vector2 gridPos;
    public int flowDirection;

    protected override void Awake() => BoardState.AddWaterPiece(this);

    // The pieces leave with their level: one left over from another level must never steer a player.
    protected override void OnDestroy() => BoardState.RemoveWaterPiece(this);
}
