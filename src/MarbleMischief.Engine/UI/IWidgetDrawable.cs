namespace MarbleMischief.Engine.UI;

/// <summary>A widget that adds draw commands for its object, in canvas order (parents before children).</summary>
public interface IWidgetDrawable
{
    void AppendDraw(UiDrawContext context);

    /// <summary>Whether a press over this widget can land on it (and so on its handler).</summary>
    bool HitTest(float x, float y);
}
