namespace MarbleMischief.Phone;

/// <summary>A shared screen announced on the network: its name, and the address its session store answers at.</summary>
public sealed record FoundScreen(string Name, string Address);
