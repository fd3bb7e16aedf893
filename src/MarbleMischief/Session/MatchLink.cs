using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The match state seen from below: what the displays read and the level flow tells, answered
/// from the rooms that keep it. It holds nothing; scenes hand the one instance to their parts.
/// </summary>
public sealed class MatchLink : IMatchView, IMatchNews
{
    public static readonly MatchLink Shared = new();

    private MatchLink()
    {
    }

    public bool IsPaused => RoundState.IsPaused;

    public IReadOnlyList<IShownPlayer> Players => CharacterState.Players;

    public int WinScreenOf(Sprite sprite) => RoundState.WinScreenOf(sprite);

    public bool IsPlayedByBot(int seat) => SessionState.IsPlayedByBot(seat);

    public void MarbleArrived(GameObject getter)
    {
        if (CharacterState.CreditPoint(getter)) getter.Scene.FindObjectOfType<IPickupDisplay>()?.UpdatePickupMarbles(getter);
    }

    public void DeclareWin(int playerID) => SessionState.DeclareWin(playerID);

    public void PlayAgain() => SessionState.PlayAgain();

    public void TellPause(bool paused) => SessionState.TellPause(paused);

    public void TellReplaying(int round) => SessionState.TellReplaying(round);

    public void EndMatch() => SessionState.EndMatch();
}
