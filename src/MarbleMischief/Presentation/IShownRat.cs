namespace MarbleMischief.Presentation;

/// <summary>A rat as its skin sees it.</summary>
public interface IShownRat
{
    /// <summary>The rat's id, which picks its skin.</summary>
    int RatNumber { get; }
}
