using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Store;
using MarbleMischief.Phone;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>
/// The static state that outlives a scene. The fields live in the classes the rules name them
/// by, and every write to them from another class goes through an operation of the match state.
/// It is kept by room, each share in the room whose fields it writes (<see cref="BoardState"/>,
/// <see cref="CharacterState"/>, <see cref="RoundState"/>, <see cref="SessionState"/>,
/// <see cref="PhoneState"/>), so a room below never calls up; this top one puts the whole match
/// back and offers every operation to the rooms above them all, the hosts and the tests.
/// </summary>
public static class MatchState
{
    /// <summary>The classes besides a field's owner that may write it.</summary>
    public static IReadOnlyList<Type> Writers { get; } =
        [typeof(MatchState), typeof(BoardState), typeof(CharacterState), typeof(RoundState), typeof(SessionState), typeof(PhoneState)];

    /// <summary>Puts every static field of the match back to its value at program start.</summary>
    public static void Reset()
    {
        BoardState.Reset();
        CharacterState.Reset();
        RoundState.Reset();
        SessionState.Reset();
        PhoneState.Reset();
        Intent.intents = [];
    }

    // ---- what the characters read of one another -------------------------------------------

    public static List<PlayerProperties> Players => CharacterState.Players;

    public static List<Movement> Rats => CharacterState.Rats;

    public static IReadOnlyList<IShownPlayer> ShownPlayers => CharacterState.Players;

    public static int ControlledCharacter => CharacterState.ControlledCharacter;

    public static void SetControlledCharacter(int playerID) => CharacterState.SetControlledCharacter(playerID);

    public static void RemoveRat(Movement rat) => CharacterState.RemoveRat(rat);

    // ---- the relay and the round -------------------------------------------------------------

    public static bool IsQueued(int playerID) => CharacterState.IsQueued(playerID);

    public static void QueueAction(int playerID, int first, int second, int third) => CharacterState.QueueAction(playerID, first, second, third);

    public static void DropQueuedMarbles() => CharacterState.DropQueuedMarbles();

    public static void JoinRound(PlayerProperties player) => CharacterState.JoinRound(player);

    public static void ClearRound() => CharacterState.ClearRound();

    public static void KeepScore(int playerID, int count) => CharacterState.KeepScore(playerID, count);

    public static void ResetScores() => CharacterState.ResetScores();

    public static bool IsPaused => RoundState.IsPaused;

    public static void SetPaused(bool paused) => RoundState.SetPaused(paused);

    public static void SetTurnLength(float seconds) => RoundState.SetTurnLength(seconds);

    public static void SetMarblesToWin(int count) => RoundState.SetMarblesToWin(count);

    public static void SetLevelPosition(int position) => RoundState.SetLevelPosition(position);

    /// <summary>The order of the level scenes, by build position, from its first.</summary>
    public static void SetLevelOrder(IEnumerable<int> buildIndexes)
    {
        RoundState.ClearLevelOrder();
        foreach (var k in buildIndexes) RoundState.AddToLevelOrder(k);
    }

    // ---- the level ---------------------------------------------------------------------------

    public static void SetLevel(int layout) => BoardState.SetLevel(layout);

    public static void SetStoredGrid(int layout, char[,] grid) => BoardState.SetStoredGrid(layout, grid);

    // ---- the session -------------------------------------------------------------------------

    public static void SetSessionCode(int code) => SessionState.SetSessionCode(code);

    public static void SetStore(StoreReference root) => SessionState.SetStore(root);

    public static void NewSession() => SessionState.NewSession();

    public static void SetOwnsSession(bool owns) => SessionState.SetOwnsSession(owns);

    public static void SetListening(IDisposable? listening) => SessionState.SetListening(listening);

    public static bool TakeSeat(int seat, string device) => SessionState.TakeSeat(seat, device);

    public static bool FreeSeat(int seat) => SessionState.FreeSeat(seat);

    public static void StartMatch(IReadOnlyList<int> seats) => SessionState.StartMatch(seats);

    public static void PlayAgain() => SessionState.PlayAgain();

    public static void EndMatch() => SessionState.EndMatch();

    public static void SetBot(int seat, bool bot) => SessionState.SetBot(seat, bot);

    public static bool IsPlayedByBot(int seat) => SessionState.IsPlayedByBot(seat);

    public static bool IsStandIn(int seat) => SessionState.IsStandIn(seat);

    public static void SetStandIn(int seat, string? device) => SessionState.SetStandIn(seat, device);

    public static void SetMatched(bool matched) => SessionState.SetMatched(matched);

    // ---- the phone ---------------------------------------------------------------------------

    public static int PhoneSeat => PhoneState.Seat;

    public static void SetPhoneSeat(int seat) => PhoneState.SetSeat(seat);

    public static void SetCodeKnown(bool known) => PhoneState.SetCodeKnown(known);

    public static void SetNotice(string? notice) => PhoneState.SetNotice(notice);
}
