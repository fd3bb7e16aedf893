namespace MarbleMischief.Round;

/// <summary>The session in the store, as the level flow ends it on the way back to the menu.</summary>
public interface IMatchSession
{
    void DeleteGameSession();
}
