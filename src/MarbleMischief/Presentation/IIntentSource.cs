using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>The pictures of the marbles, by marble id.</summary>
public interface IIntentSource
{
    Sprite? GiveIntent(int marbleId);
}
