using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// Lifts an object's widgets, and its children's, over the rest of their canvas: a canvas draws
/// its widgets layer by layer, lowest first, in tree order within a layer; a child stands at
/// least as high as its parent. A display can so draw all its pictures, then all its texts, in
/// one batch each, and still keep each text beside the picture it belongs to in the tree.
/// </summary>
public sealed class WidgetLayer : Component
{
    public int Order { get; set; }
}
