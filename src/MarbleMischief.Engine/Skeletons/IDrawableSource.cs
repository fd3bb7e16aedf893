namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// A component that draws several sprites of its own (a skeleton's attachments). The host
/// asks each live, active source for this frame's sprites while it draws.
/// </summary>
public interface IDrawableSource
{
    /// <summary>Appends this frame's sprites, bottom first; appends nothing when hidden.</summary>
    void CollectDrawables(List<Drawable> into);
}
