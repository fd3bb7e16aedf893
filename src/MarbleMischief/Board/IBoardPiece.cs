using System.Numerics;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Board;

/// <summary>
/// A character as the grid sees it: the cell it stands on, the tile under it, the code it is
/// written with. The board knows its pieces by this alone, so it needs nothing above it.
/// </summary>
public interface IBoardPiece
{
    GameObject GameObject { get; }

    Log Log { get; }

    /// <summary>The piece's grid position.</summary>
    Vector2 Cell { get; set; }

    /// <summary>The tile the piece's cell shows once it has left.</summary>
    char TileUnder { get; set; }

    /// <summary>The piece's facing, a direction id.</summary>
    int Facing { get; set; }

    /// <summary>Who the piece is in the rules' events.</summary>
    EventActor Actor { get; }

    /// <summary>True while the piece stands in the grid.</summary>
    bool IsOnBoard { get; }

    /// <summary>The code the piece is written into the grid with.</summary>
    char ChangeTag();

    /// <summary>One walk of one cell along the facing, by the movement rules; true when it went through.</summary>
    bool StepForward();
}
