using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Phone;

/// <summary>Temporary: finds no screens until the phone looks for them on the network; the address is typed meanwhile.</summary>
public sealed class NoScreenDirectory : IScreenDirectory
{
    public IReadOnlyList<FoundScreen> Screens => [];

    public string? Problem => "Type the screen's address: it is shown on the TV.";
}
