using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>The match as the displays see it, and the one thing they do to it: the end of a marble's flight.</summary>
public interface IMatchView
{
    /// <summary>True while the round holds at its pause checks.</summary>
    bool IsPaused { get; }

    /// <summary>The level's players, in creation order.</summary>
    IReadOnlyList<IShownPlayer> Players { get; }

    /// <summary>The place of a winner picture, the winner's id − 1; −1 for another picture.</summary>
    int WinScreenOf(Sprite sprite);

    /// <summary>True when a stand-in of the screen plays <paramref name="seat"/>.</summary>
    bool IsPlayedByBot(int seat);

    /// <summary>A marble's flight has reached <paramref name="getter"/>: its count grows by one. False when it is no player.</summary>
    bool CreditPoint(GameObject getter);

    /// <summary>Three marbles are in for <paramref name="playerID"/>.</summary>
    void DeclareWin(int playerID);
}
