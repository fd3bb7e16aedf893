using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// How a phone takes a seat: it opens the store at the screen's address, pushes its join for
/// the seat under the code, and, once the store has it, remembers where it plays and opens
/// "Mobile Interface". A refusal is one plain line for the player, and the phone stays put.
/// </summary>
public static class PhoneJoin
{
    public const string MobileInterface = "Mobile Interface";

    /// <summary>Points the phone's session access at the store of <paramref name="address"/>, unless it already is.</summary>
    public static bool Connect(GameEngine engine, string address, out string? problem)
    {
        problem = null;
        if (PhoneLink.address == address && DatabaseAPI.dbReference is not null) return true;
        if (engine.Services.Get<IStoreOpener>() is not { } opener)
        {
            problem = "this phone cannot open a session store";
            return false;
        }
        if (opener.Open(address, out problem) is not { } store) return false;
        PhoneState.Opened(address, store);
        engine.Services.Set(store);
        SessionState.SetStore(new StoreReference(store));
        return true;
    }

    /// <summary>Joins <paramref name="seat"/> of the match <paramref name="code"/>; <paramref name="done"/> gets null, or the line that says why not, on the frame thread.</summary>
    public static void Join(GameEngine engine, string address, int code, int seat, Action<string?> done)
    {
        if (!Connect(engine, address, out var problem))
        {
            done(problem);
            return;
        }
        SessionState.SetSessionCode(code);
        PhoneState.SetCodeKnown(true);
        PhoneState.SetSeat(seat);
        var session = DatabaseAPI.SessionReference(code)!;
        engine.Log.Info($"joining match {code} as seat {seat} at {address}");
        session.Push(JsonRecord.Serialize(new SessionMessage(code, true, seat)),
            result => engine.Dispatcher.Post(() =>
            {
                if (result.Failure == StoreWriteFailure.Taken) PhoneState.NoteTakenFirst(code, seat);
                done(Explain(result, code, address, seat));
            }));
    }

    /// <summary>Joins, and on success remembers the match and opens the hand; a refusal goes to <paramref name="refused"/>.</summary>
    public static void JoinAndPlay(GameEngine engine, string address, int code, int seat, IPhoneMemory? memory, Action<string> refused) =>
        Join(engine, address, code, seat, problem =>
        {
            if (problem is not null)
            {
                engine.Log.Info(problem);
                // Another phone holds the seat: the seats are chosen on "Choose Color", which shows it taken.
                if (PhoneLink.TakenFirst(code, seat) && engine.Scenes.ActiveScene?.Name != PhoneSession.ChooseColorScene)
                {
                    PhoneState.SetSeat(0);
                    PhoneState.SetNotice(problem);
                    engine.Scenes.LoadScene(PhoneSession.ChooseColorScene);
                    return;
                }
                refused(problem);
                return;
            }
            memory?.Remember(address, code, seat);
            engine.Scenes.LoadScene(MobileInterface);
        });

    /// <summary>Null when the join is in; otherwise what the player should know, in one line.</summary>
    public static string? Explain(StoreWriteResult result, int code, string address, int seat = 0)
    {
        if (result.Status == StoreWriteStatus.Accepted) return null;
        if (result.Status == StoreWriteStatus.Cancelled) return "The join was cancelled.";
        var why = result.Error?.ToString() ?? "no reason given";
        return result.Failure switch
        {
            StoreWriteFailure.NotFound => $"No match has the code {code}. Check the number on the TV.",
            StoreWriteFailure.Taken when seat is >= 1 and <= 4 => SeatTakenFirst(seat),
            StoreWriteFailure.Unreachable => $"The screen at {address} does not answer. Is this phone on the same network?",
            StoreWriteFailure.Forbidden => $"The screen at {address} turned this phone away ({why}).",
            StoreWriteFailure.Limited => $"The screen is too busy or the match is full ({why}).",
            _ => $"The screen refused the join ({why}).",
        };
    }

    /// <summary>"Purple was taken by another phone first." and its like.</summary>
    public static string SeatTakenFirst(int seat) => $"{Palette.Seat(seat).Name} was taken by another phone first. Pick a free seat.";
}
