namespace MarbleMischief;

/// <summary>
/// Whether the keys for trying a level (choosing and moving characters, stepping rats, the water,
/// reset, next level, canned hands) are live. The host turns them off for a real match, where one
/// stray press must not end it or move a player; a level opened to be tried keeps them. Without
/// this service they are live.
/// </summary>
public sealed record DebugKeys(bool Live)
{
    public static bool AreLive(Engine.GameEngine engine) => engine.Services.Get<DebugKeys>()?.Live ?? true;
}
