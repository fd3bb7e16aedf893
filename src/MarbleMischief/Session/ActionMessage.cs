namespace MarbleMischief.Session;

/// <summary>A phone's three marble ids, in the order of its bottom slots; <see cref="playerID"/> is never 0.</summary>
public sealed class ActionMessage(int playerID, int firstAction, int secondAction, int thirdAction)
{
    public int playerID = playerID;
    public int firstAction = firstAction;
    public int secondAction = secondAction;
    public int thirdAction = thirdAction;
}
