namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A component that draws sprites in the world: sprite displays, particle effects, skeletons.
/// The draw-list builder asks every enabled source on an active object once per drawn frame,
/// with the scene graph locked, so a source only reads its state and adds what it shows.
/// </summary>
public interface IDrawableSource
{
    void CollectDrawables(List<Drawable> into);
}
