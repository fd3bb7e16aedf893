/*
 * Turns a scene's widgets into draw commands by collecting them afresh on each call, then passing
 * one shared context to each widget in turn.
 */
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.UI;

/// <summary>Adds every canvas's widgets to a draw list, in <see cref="UiTraversal"/> order.</summary>
internal sealed class UiDrawBuilder
{
    /// <summary>
    /// Reused between calls; Collect clears its lists before refilling them.
    /// </summary>
    private readonly UiTraversal _traversal = new();

    public void Append(Scene scene, List<DrawCommand> into, ITextMeasurer measurer)
    {
        _traversal.Collect(scene);
        if (_traversal.Widgets.Count == 0) return;
        var ctx = new UiDrawContext(into, measurer, BuiltinSprites.For(scene.Engine), scene.Engine.Clock.Time);
        Canvas? current = null;
        foreach (var (canvas, widget) in _traversal.Widgets)
        {
            // Widgets arrive grouped by canvas, so the scale is computed once per group, and
            // before AppendDraw, which sizes text and sliced borders by it.
            if (canvas != current)
            {
                current = canvas;
                ctx.Scale = canvas.Scale;
            }
            widget.AppendDraw(ctx);
        }
    }
}
