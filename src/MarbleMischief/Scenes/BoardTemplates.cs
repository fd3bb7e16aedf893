using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>
/// The object templates the board and its characters copy: tiles, marbles and effects. Sorting
/// orders: tiles 0, marks on the ground 1, what stands on the board 10 (marbles and characters,
/// so depth alone decides who is in front), effects 12, a character's intent 20 and up.
/// </summary>
public sealed class BoardTemplates
{
    /// <summary>
    /// New layers must keep the order of tiles 0, ground marks 1, standing things 10, effects 12
    /// and intents 20 and up. The marble's shadow and the bomb's scorch use this one, so they cover
    /// the tile yet stay beneath whoever steps on it.
    /// </summary>
    public const int GroundMarkOrder = 1;
    public const int StandingOrder = 10;
    public const int EffectOrder = 12;

    /// <summary>How high the marble's centre floats above its cell's point: it rests on the tile's face.</summary>
    public const float MarbleLift = 0.34f;

    /// <summary>The marble's twinkle at rest, which the pickup leaves alone (it ends with the marble).</summary>
    public const string TwinkleName = "Marble Twinkle";

    public BoardTemplates(BoardArt art, Sprite marble)
    {
        Tile = new ObjectTemplate("Tile", o => o.AddComponent<SpriteRenderer>());
        MysteryMarble = new ObjectTemplate("Mystery Marble", o =>
        {
            o.AddComponent<MysteryMarble>();
            var socket = Part(o, "Marble Socket", new Vector3(0, -0.02f, 0));
            var dip = socket.AddComponent<SpriteRenderer>();
            dip.Sprite = art.MarbleSocket;
            dip.SortingOrder = GroundMarkOrder;
            socket.AddComponent<GroundShadow>();
            var shadow = Part(o, "Marble Shadow", new Vector3(0, 0.02f, 0));
            var under = shadow.AddComponent<SpriteRenderer>();
            under.Sprite = art.MarbleShadow;
            under.SortingOrder = GroundMarkOrder;
            shadow.AddComponent<GroundShadow>();
            var look = Part(o, "Marble Sprite", new Vector3(0, MarbleLift, 0));
            look.ScaleX = look.ScaleY = 1.15f;
            var renderer = look.AddComponent<SpriteRenderer>();
            renderer.Sprite = marble;
            renderer.SortingOrder = StandingOrder;
            // A slow bob over its socket: a marble on the board floats, a planned one sits on its plate.
            var bob = look.AddComponent<Bobbing>();
            bob.Height = 0.07f;
            bob.Speed = 2.4f;
            ParticlePresets.Glitter.Apply(Part(o, AnimationCurveHandler.GlitterName, new Vector3(0, MarbleLift, 0)).AddComponent<ParticleEffect>(), art);
            // At rest a marble twinkles now and then, so the prizes catch the eye across a room.
            ParticlePresets.Twinkle.Apply(Part(o, TwinkleName, new Vector3(0, MarbleLift, 0)).AddComponent<ParticleEffect>(), art);
        }, Board.MysteryMarble.MarbleTag);

        // A bump at the board's edge: a quick ring at the character's middle and a spray of sparks.
        HitEffect = new ObjectTemplate("Hit Effect", o =>
        {
            var at = new Vector3(0, 0.45f, 0);
            Flash(Part(o, "Bump", at), art.Ring, Palette.Cream, 0.3f, 0.4f, 1.1f);
            ParticlePresets.Sparks.Apply(Part(o, "Sparks", at).AddComponent<ParticleEffect>(), art);
            // A spark at the board's edge lasts a third of a second.
            o.AddComponent<BombScript>().timer = 0.35f;
        });

        // One cell of a blast: a white-hot flash over a fireball, a shock ring on the ground,
        // clods of the board and embers flung up, smoke after; the view jolts.
        Bomb = new ObjectTemplate("Bomb", o =>
        {
            // A scorch left on the ground, fading slowly.
            var scorch = Part(o, "Scorch", default);
            Flash(scorch, art.Flash, Color.FromBytes(40, 24, 30).WithAlpha(0.6f), 1.4f, 1.2f, 1.5f);
            scorch.GetComponent<SpriteRenderer>()!.SortingOrder = GroundMarkOrder;
            Flash(Part(o, "Flash", default), art.Flash, Palette.AmberDeep, 0.45f, 1.2f, 2.4f);
            ParticlePresets.Fireball.Apply(Part(o, "Fireball", new Vector3(0, 0.3f, 0)).AddComponent<ParticleEffect>(), art);
            Flash(Part(o, "Core", new Vector3(0, 0.3f, 0)), art.Flash, Color.White, 0.16f, 1f, 2.4f);
            Flash(Part(o, "Shock", default), art.Ring, Palette.Cream, 0.5f, 0.6f, 2.2f);
            ParticlePresets.Debris.Apply(Part(o, "Debris", new Vector3(0, 0.15f, 0)).AddComponent<ParticleEffect>(), art);
            o.AddComponent<BlastJolt>();
            ParticlePresets.Embers.Apply(Part(o, "Embers", new Vector3(0, 0.2f, 0)).AddComponent<ParticleEffect>(), art);
            ParticlePresets.Smoke.Apply(Part(o, "Smoke", new Vector3(0, 0.4f, 0)).AddComponent<ParticleEffect>(), art);
            o.AddComponent<BombScript>();
        });

        // A character leaving the board: a ring of cloud puffs swelling out and thinning away,
        // over the hole once a falling character has sunk into it.
        DeathPoof = new ObjectTemplate("Death Poof", o =>
        {
            ParticlePresets.DeathPuffs.Apply(o.AddComponent<ParticleEffect>(), art);
            o.AddComponent<PoofTiming>();
        });

        // A character landing back on its start: a ring of dust and a few low puffs.
        Landing = new ObjectTemplate("Landing", o =>
        {
            Flash(Part(o, "Dust Ring", default), art.Ring, Palette.Cream.WithAlpha(0.85f), 0.4f, 0.4f, 1.5f);
            ParticlePresets.Dust.Apply(Part(o, "Dust", new Vector3(0, 0.1f, 0)).AddComponent<ParticleEffect>(), art);
        });

        // The jump's vanishing and reappearing: a twinkle of stars.
        BlinkEffect = new ObjectTemplate("Blink Effect", o => ParticlePresets.BlinkStars.Apply(o.AddComponent<ParticleEffect>(), art));
    }

    public ObjectTemplate Tile { get; }

    public ObjectTemplate MysteryMarble { get; }

    public ObjectTemplate HitEffect { get; }

    public ObjectTemplate Bomb { get; }

    public ObjectTemplate DeathPoof { get; }

    public ObjectTemplate BlinkEffect { get; }

    public ObjectTemplate Landing { get; }

    /// <summary>
    /// The child is made in the parent's own scene, and its offset is local, so it moves with the
    /// root wherever a copy is placed.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector3 offset)
    {
        var part = parent.Scene.CreateObject(name, parent);
        part.LocalPosition = offset;
        return part;
    }

    /// <summary>
    /// The colour's alpha is the strength the picture starts with, and from and to are scales: the
    /// bomb's core goes from 1 to 2.4 in 0.16 s. It adds a renderer of its own, so give it an
    /// object that has none; another sorting order must be set afterwards.
    /// </summary>
    private static void Flash(GameObject o, Sprite sprite, Color color, float duration, float from, float to)
    {
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = EffectOrder;
        var fade = o.AddComponent<EffectFade>();
        fade.Duration = duration;
        fade.StartScale = from;
        fade.EndScale = to;
    }
}
