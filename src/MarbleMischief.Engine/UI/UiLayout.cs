using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.UI;

/// <summary>Resolves an object's rectangle from its canvas down through its parents' widget rects.</summary>
public static class UiLayout
{
    public static Canvas? FindCanvas(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The object's rectangle in canvas units; null when it is not under a canvas.</summary>
    public static UiRect? CanvasRect(GameObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas) return canvas.Rect;
        if (obj.Parent is null) return null;
        var parent = CanvasRect(obj.Parent);
        if (parent is not { } p) return null;
        return obj.GetComponent<WidgetRect>() is { } rect ? rect.Resolve(p) : p;
    }

    /// <summary>The object's rectangle in window pixels; null when it is not under a canvas.</summary>
    public static UiRect? ScreenRect(GameObject obj)
    {
        var canvas = FindCanvas(obj);
        var rect = CanvasRect(obj);
        return canvas is null || rect is null ? null : rect.Value.Scaled(canvas.Scale);
    }
}
