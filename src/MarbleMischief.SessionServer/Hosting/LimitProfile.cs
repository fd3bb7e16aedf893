namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// Two sets of limits. <see cref="Lan"/> is the store inside the shared screen: one household,
/// each phone on an address of its own, six-digit codes, a small memory bound. <see cref="Hosted"/>
/// is a store on the open internet: many households, phones behind shared addresses, nine-digit
/// codes, a proxy in front.
/// </summary>
public enum LimitProfile
{
    Lan,
    Hosted,
}
