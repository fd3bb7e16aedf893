/*
 * Sets up, in one constructor, the recipes for board objects: each pairs a name with a callback
 * that adds components, and children where needed, to the object it is handed. The callbacks take
 * their sprites from the art passed in, and the finished templates are exposed as read-only
 * properties.
 */
using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>The object templates the board and its characters copy: tiles, marbles and effects.</summary>
public sealed class BoardTemplates
{
    public BoardTemplates(BoardArt art)
    {
        // Leaves the sprite unset, so whoever uses a tile must choose its picture.
        Tile = new ObjectTemplate("Tile", o => o.AddComponent<SpriteRenderer>());
        // The tag is written through Board because plain MysteryMarble in that expression would
        // mean this class's own property.
        MysteryMarble = new ObjectTemplate("Mystery Marble", o =>
        {
            o.AddComponent<MysteryMarble>();
            var look = o.Scene.CreateObject("Marble Sprite", o);
            look.LocalPosition = default;
            var renderer = look.AddComponent<SpriteRenderer>();
            renderer.Sprite = art.Marble;
            renderer.SortingOrder = 5;
            // Named by the handler's constant, so a rename there carries through to here.
            var glitter = o.Scene.CreateObject(Presentation.AnimationCurveHandler.GlitterName, o);
            glitter.LocalPosition = default;
            glitter.AddComponent<ParticleEffect>();
        }, Board.MysteryMarble.MarbleTag);
        HitEffect = new ObjectTemplate("Hit Effect", o =>
        {
            o.AddComponent<SpriteRenderer>().Sprite = art.Spark;
            o.AddComponent<ParticleEffect>().PlayOnStart = true;
            // A spark at the board's edge lasts a third of a second.
            o.AddComponent<BombScript>().timer = 0.35f;
        });
        // Keeps BombScript's own timer, unlike the hit effect, which sets 0.35.
        Bomb = new ObjectTemplate("Bomb", o =>
        {
            o.AddComponent<SpriteRenderer>().Sprite = art.Blast;
            o.AddComponent<BombScript>();
        });
        DeathPoof = new ObjectTemplate("Death Poof", o =>
        {
            o.AddComponent<SpriteRenderer>().Sprite = art.Poof;
            o.AddComponent<ParticleEffect>().PlayOnStart = true;
        });
        // Shares the hit effect's spark but adds no BombScript, so no timer is set here.
        BlinkEffect = new ObjectTemplate("Blink Effect", o =>
        {
            o.AddComponent<SpriteRenderer>().Sprite = art.Spark;
            o.AddComponent<ParticleEffect>().PlayOnStart = true;
        });
    }

    public ObjectTemplate Tile { get; }

    public ObjectTemplate MysteryMarble { get; }

    public ObjectTemplate HitEffect { get; }

    public ObjectTemplate Bomb { get; }

    public ObjectTemplate DeathPoof { get; }

    public ObjectTemplate BlinkEffect { get; }
}
