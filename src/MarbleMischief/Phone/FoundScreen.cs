namespace MarbleMischief.Phone;

public sealed record FoundScreen(string Name, string Address);
