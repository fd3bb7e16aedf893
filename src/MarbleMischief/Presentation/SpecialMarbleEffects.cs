using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// How the special marbles are seen and heard: each marble's sound on the round's own source,
/// the board shaking with every quake, a blast on every cell a bomb reaches, and a swap shown
/// at once. It sits on the round's object and hears the special marbles' events.
/// </summary>
public sealed class SpecialMarbleEffects : Component, ISpecialEvents
{
    private GridGenerator? _board;

    public void Played(float type)
    {
        GameSound? sound = type switch
        {
            3 => GameSound.TriggerEarthquake,
            4 => GameSound.TriggerBomb,
            5 => GameSound.TriggerDaze,
            7 => GameSound.TriggerAmplifier,
            8 => GameSound.TriggerBlock,
            9 => GameSound.TriggerSwap,
            10 => GameSound.TriggerRollerskates,
            _ => null,
        };
        // An object without an audio source, or a scene without clips, is silent.
        if (sound is { } played && GameObject.GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(Scene.FindObjectOfType<ISoundBank>()?.GetClip(played));
    }

    public void Quaked() => Scene.FindObjectOfType<IBoardShake>()?.Quake(0.8f);

    public void Blasted(Vector2 cell) => (_board ??= Scene.FindObjectOfType<GridGenerator>())?.DeployBomb(cell);

    public void Swapped(IShownCharacter user, IShownCharacter other)
    {
        // Each takes the place the other is heading for, not where the other is drawn: one still
        // in the air would hand over a point between two cells, and its jump would then carry
        // the newcomer back towards the cell it left.
        var a = Heading(user);
        var b = Heading(other);
        PlaceAt(user, b);
        PlaceAt(other, a);
    }

    private static Vector2 Heading(IShownCharacter m) =>
        m.Handler?.Target ?? new Vector2(m.GameObject.Position.X, m.GameObject.Position.Y);

    // The swap shows at once, as a jump's arrival does: whatever jump, bounce or fall was under
    // way ends there, and a jump still to show its landing shows this place instead.
    private static void PlaceAt(IShownCharacter m, Vector2 at)
    {
        if (m.Handler is { } handler) handler.Reappear(handler.BlinkTo(at));
        else m.GameObject.Position = new Vector3(at, 0);
    }
}
