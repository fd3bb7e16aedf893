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
            var glitter = Part(o, AnimationCurveHandler.GlitterName, new Vector3(0, MarbleLift, 0)).AddComponent<ParticleEffect>();
            glitter.Sprite = art.Star;
            glitter.Looping = true;
            glitter.Burst = 4;
            glitter.EmissionRate = 24;
            glitter.LifetimeMin = 0.25f;
            glitter.LifetimeMax = 0.5f;
            glitter.SpeedMin = 0.2f;
            glitter.SpeedMax = 0.8f;
            glitter.Gravity = -0.5f;
            glitter.StartSize = 0.5f;
            glitter.EndSize = 0;
            glitter.StartColor = Palette.Amber;
            glitter.EndColor = Palette.Cream.WithAlpha(0);
            glitter.SortingOrder = EffectOrder;
            // At rest a marble twinkles now and then, so the prizes catch the eye across a room.
            var twinkle = Part(o, TwinkleName, new Vector3(0, MarbleLift, 0)).AddComponent<ParticleEffect>();
            twinkle.Sprite = art.Star;
            twinkle.PlayOnStart = true;
            twinkle.Looping = true;
            twinkle.Burst = 2;
            twinkle.EmissionRate = 6;
            twinkle.LifetimeMin = 0.35f;
            twinkle.LifetimeMax = 0.6f;
            twinkle.SpeedMin = 0.15f;
            twinkle.SpeedMax = 0.45f;
            twinkle.Gravity = 0;
            twinkle.StartSize = 0.9f;
            twinkle.EndSize = 0;
            twinkle.SpinMax = 90;
            twinkle.StartColor = Color.Lerp(Palette.Amber, Color.White, 0.7f);
            twinkle.EndColor = Palette.Amber.WithAlpha(0);
            twinkle.SortingOrder = EffectOrder;
        }, Board.MysteryMarble.MarbleTag);

        // A bump at the board's edge: a quick ring at the character's middle and a spray of sparks.
        HitEffect = new ObjectTemplate("Hit Effect", o =>
        {
            var at = new Vector3(0, 0.45f, 0);
            Flash(Part(o, "Bump", at), art.Ring, Palette.Cream, 0.3f, 0.4f, 1.1f);
            var sparks = Part(o, "Sparks", at).AddComponent<ParticleEffect>();
            sparks.Sprite = art.Spark;
            sparks.PlayOnStart = true;
            sparks.Burst = 14;
            sparks.Duration = 0.05f;
            sparks.LifetimeMin = 0.18f;
            sparks.LifetimeMax = 0.32f;
            sparks.SpeedMin = 2;
            sparks.SpeedMax = 4;
            sparks.Gravity = -8;
            sparks.StartSize = 0.8f;
            sparks.EndSize = 0.1f;
            sparks.StartColor = Palette.Amber;
            sparks.EndColor = Palette.AmberDeep.WithAlpha(0);
            sparks.SortingOrder = EffectOrder;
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
            var fire = Part(o, "Fireball", new Vector3(0, 0.3f, 0)).AddComponent<ParticleEffect>();
            fire.Sprite = art.Puff;
            fire.PlayOnStart = true;
            fire.Burst = 8;
            fire.Duration = 0.05f;
            fire.LifetimeMin = 0.3f;
            fire.LifetimeMax = 0.55f;
            fire.SpeedMin = 0.6f;
            fire.SpeedMax = 1.8f;
            fire.Direction = 90;
            fire.Spread = 80;
            fire.Gravity = 1.5f;
            fire.StartSize = 1f;
            fire.EndSize = 1.4f;
            fire.SpinMax = 120;
            fire.StartColor = Color.FromBytes(255, 214, 90);
            fire.EndColor = Color.FromBytes(226, 60, 30).WithAlpha(0);
            fire.SortingOrder = EffectOrder;
            Flash(Part(o, "Core", new Vector3(0, 0.3f, 0)), art.Flash, Color.White, 0.16f, 1f, 2.4f);
            Flash(Part(o, "Shock", default), art.Ring, Palette.Cream, 0.5f, 0.6f, 2.2f);
            var debris = Part(o, "Debris", new Vector3(0, 0.15f, 0)).AddComponent<ParticleEffect>();
            debris.Sprite = art.Chip;
            debris.PlayOnStart = true;
            debris.Burst = 14;
            debris.Duration = 0.05f;
            debris.LifetimeMin = 0.55f;
            debris.LifetimeMax = 0.9f;
            debris.SpeedMin = 3f;
            debris.SpeedMax = 5.5f;
            debris.Direction = 90;
            debris.Spread = 60;
            debris.Gravity = -14;
            debris.StartSize = 1.3f;
            debris.EndSize = 0.8f;
            debris.SpinMax = 540;
            debris.StartColor = Color.White;
            debris.EndColor = Color.White.WithAlpha(0);
            debris.SortingOrder = EffectOrder;
            o.AddComponent<BlastJolt>();
            var embers = Part(o, "Embers", new Vector3(0, 0.2f, 0)).AddComponent<ParticleEffect>();
            embers.Sprite = art.Spark;
            embers.PlayOnStart = true;
            embers.Burst = 16;
            embers.Duration = 0.05f;
            embers.LifetimeMin = 0.35f;
            embers.LifetimeMax = 0.7f;
            embers.SpeedMin = 1.5f;
            embers.SpeedMax = 3.5f;
            embers.Direction = 90;
            embers.Spread = 70;
            embers.Gravity = -7;
            embers.StartSize = 1;
            embers.EndSize = 0.15f;
            embers.StartColor = Color.Lerp(Palette.Amber, Color.White, 0.3f);
            embers.EndColor = Palette.AmberDeep.WithAlpha(0);
            embers.SortingOrder = EffectOrder;
            var smoke = Part(o, "Smoke", new Vector3(0, 0.4f, 0)).AddComponent<ParticleEffect>();
            smoke.Sprite = art.Puff;
            smoke.PlayOnStart = true;
            smoke.Burst = 4;
            smoke.Duration = 0.05f;
            smoke.LifetimeMin = 0.8f;
            smoke.LifetimeMax = 1.3f;
            smoke.SpeedMin = 0.3f;
            smoke.SpeedMax = 0.8f;
            smoke.Direction = 90;
            smoke.Spread = 60;
            smoke.Gravity = 0.4f;
            smoke.StartSize = 0.8f;
            smoke.EndSize = 1.4f;
            smoke.StartColor = Color.FromBytes(96, 84, 116).WithAlpha(0.8f);
            smoke.EndColor = Color.FromBytes(60, 50, 80).WithAlpha(0);
            smoke.SortingOrder = EffectOrder;
            o.AddComponent<BombScript>();
        });

        // A character leaving the board: a ring of cloud puffs swelling out and thinning away,
        // over the hole once a falling character has sunk into it.
        DeathPoof = new ObjectTemplate("Death Poof", o =>
        {
            var puffs = o.AddComponent<ParticleEffect>();
            puffs.Sprite = art.Puff;
            o.AddComponent<PoofTiming>();
            puffs.Burst = 10;
            puffs.Duration = 0.05f;
            puffs.LifetimeMin = 0.45f;
            puffs.LifetimeMax = 0.8f;
            puffs.SpeedMin = 1;
            puffs.SpeedMax = 2;
            puffs.Gravity = 0.6f;
            puffs.StartSize = 0.8f;
            puffs.EndSize = 1.3f;
            puffs.SpinMax = 90;
            puffs.StartColor = Palette.Cream;
            puffs.EndColor = Palette.Lilac.WithAlpha(0);
            puffs.SortingOrder = EffectOrder;
        });

        // A character landing back on its start: a ring of dust and a few low puffs.
        Landing = new ObjectTemplate("Landing", o =>
        {
            Flash(Part(o, "Dust Ring", default), art.Ring, Palette.Cream.WithAlpha(0.85f), 0.4f, 0.4f, 1.5f);
            var dust = Part(o, "Dust", new Vector3(0, 0.1f, 0)).AddComponent<ParticleEffect>();
            dust.Sprite = art.Puff;
            dust.PlayOnStart = true;
            dust.Burst = 8;
            dust.Duration = 0.05f;
            dust.LifetimeMin = 0.3f;
            dust.LifetimeMax = 0.5f;
            dust.SpeedMin = 1f;
            dust.SpeedMax = 1.8f;
            dust.Direction = 90;
            dust.Spread = 85;
            dust.Gravity = -1;
            dust.StartSize = 0.45f;
            dust.EndSize = 0.8f;
            dust.StartColor = Palette.Cream.WithAlpha(0.9f);
            dust.EndColor = Palette.Lilac.WithAlpha(0);
            dust.SortingOrder = EffectOrder;
        });

        // The jump's vanishing and reappearing: a twinkle of stars.
        BlinkEffect = new ObjectTemplate("Blink Effect", o =>
        {
            var stars = o.AddComponent<ParticleEffect>();
            stars.Sprite = art.Star;
            stars.PlayOnStart = true;
            stars.Burst = 10;
            stars.Duration = 0.05f;
            stars.LifetimeMin = 0.3f;
            stars.LifetimeMax = 0.6f;
            stars.SpeedMin = 0.6f;
            stars.SpeedMax = 1.6f;
            stars.Gravity = 0;
            stars.StartSize = 1.1f;
            stars.EndSize = 0;
            stars.SpinMax = 180;
            stars.StartColor = Palette.Cream;
            stars.EndColor = Palette.Lilac.WithAlpha(0);
            stars.SortingOrder = EffectOrder;
        });
    }

    public ObjectTemplate Tile { get; }

    public ObjectTemplate MysteryMarble { get; }

    public ObjectTemplate HitEffect { get; }

    public ObjectTemplate Bomb { get; }

    public ObjectTemplate DeathPoof { get; }

    public ObjectTemplate BlinkEffect { get; }

    public ObjectTemplate Landing { get; }

    private static GameObject Part(GameObject parent, string name, Vector3 offset)
    {
        var part = parent.Scene.CreateObject(name, parent);
        part.LocalPosition = offset;
        return part;
    }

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
