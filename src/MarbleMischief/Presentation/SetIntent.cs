using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>Shows over a character the marble it is about to play, crossed out while it is dead.</summary>
public sealed class SetIntent : Component, IIntentDisplay
{
    public const string CrossName = "Cross";

    public SpriteRenderer? spriteRenderer;

    /// <summary>The character's direct child named "Cross" that has a sprite display, or none.</summary>
    public GameObject? cross;

    protected override void Start()
    {
        spriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        var character = GameObject;
        while (character is not null && character.GetComponent<IShownCharacter>() is null) character = character.Parent;
        if (character is null) return;
        foreach (var child in character.Children)
            if (child.Name == CrossName && child.GetComponent<SpriteRenderer>() is not null) cross = child;
    }

    /// <summary>True while a marble is shown: its player is about to play it, or playing it.</summary>
    public bool IsShowing => spriteRenderer?.Sprite is not null;

    public void ShowIntent(Sprite? intent, bool displayCross)
    {
        if (spriteRenderer is not null) spriteRenderer.Sprite = intent;
        if (displayCross) cross?.SetActive(true);
    }

    public void HideIntent()
    {
        if (spriteRenderer is not null) spriteRenderer.Sprite = null;
        cross?.SetActive(false);
    }
}
