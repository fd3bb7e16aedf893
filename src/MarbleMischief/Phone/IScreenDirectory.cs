namespace MarbleMischief.Phone;

public interface IScreenDirectory
{
    IReadOnlyList<FoundScreen> Screens { get; }

    string? Problem { get; }
}
