namespace MarbleMischief.Session;

/// <summary>
/// How the shared screen plays a seat whose phone has gone quiet: three marble ids for that seat's
/// round. The host fills it with a play policy; without one, a quiet seat is waited for.
/// </summary>
public interface IAutoPlayer
{
    IReadOnlyList<int> ChooseMarbles(int seat);
}
