namespace MarbleMischief.Presentation;

/// <summary>The flow from level to level, as the round display asks for it when the board is empty.</summary>
public interface ILevelFlow
{
    void NextLevel();
}
