using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>The sprite of each marble id, for the intents over the characters.</summary>
public sealed class Intent : Component, IIntentSource
{
    /// <summary>The current scene's marble sprites; entry k − 1 is the sprite of marble id k.</summary>
    public static List<Sprite> intents = [];

    public List<Sprite> listOfMarbleSprites = [];

    protected override void Awake() => intents = listOfMarbleSprites;

    /// <summary>The sprite of a marble id; an id without a picture gives none rather than failing.</summary>
    public static Sprite? GiveIntent(int marbleId) =>
        marbleId >= 1 && marbleId <= intents.Count ? intents[marbleId - 1] : null;

    Sprite? IIntentSource.GiveIntent(int marbleId) => GiveIntent(marbleId);
}
