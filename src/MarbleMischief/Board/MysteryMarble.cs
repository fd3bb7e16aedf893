using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Board;

/// <summary>A marble lying on the board, on its cell, until a player takes it.</summary>
public sealed class MysteryMarble : Component
{
    public const string MarbleTag = Tags.SpecialMarble;

    public Vector2 gridPosition;
}
