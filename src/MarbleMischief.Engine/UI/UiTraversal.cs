using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// The order widgets are drawn in, and the reverse of the order presses try them: canvases by
/// sorting order, then creation; inside a canvas by <see cref="WidgetLayer"/>, lowest first, and
/// within a layer depth first, an object before its children, siblings in order, components in
/// the order added. Later is on top.
/// </summary>
internal sealed class UiTraversal
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<(int Layer, IWidgetDrawable Widget)> _inCanvas = [];
    private readonly List<int> _layers = [];

    public List<(Canvas Canvas, IWidgetDrawable Widget)> Widgets { get; } = [];

    public void Collect(Scene scene)
    {
        _canvases.Clear();
        Widgets.Clear();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Canvas>();
            // A canvas inside another canvas is drawn as part of it.
            if (c is null || !c.Enabled || (o.Parent is not null && UiLayout.FindCanvas(o.Parent) is not null)) continue;
            _canvases.Add(c);
        }
        // List.Sort is not stable; the index keeps creation order among equal sorting orders.
        var indexed = new List<(Canvas C, int I)>(_canvases.Count);
        for (var i = 0; i < _canvases.Count; i++) indexed.Add((_canvases[i], i));
        indexed.Sort(static (a, b) => a.C.SortingOrder != b.C.SortingOrder ? a.C.SortingOrder.CompareTo(b.C.SortingOrder) : a.I.CompareTo(b.I));
        foreach (var (canvas, _) in indexed)
        {
            _inCanvas.Clear();
            _layers.Clear();
            Visit(canvas.GameObject, 0);
            _layers.Sort();
            foreach (var layer in _layers)
                foreach (var (l, w) in _inCanvas)
                    if (l == layer) Widgets.Add((canvas, w));
        }
    }

    private void Visit(GameObject o, int layer)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        if (o.GetComponent<WidgetLayer>() is { } lift) layer = Math.Max(layer, lift.Order);
        if (!_layers.Contains(layer)) _layers.Add(layer);
        foreach (var component in o.Components)
            if (component is IWidgetDrawable w && component.Enabled && !component.IsDestroyed)
                _inCanvas.Add((layer, w));
        foreach (var child in o.Children) Visit(child, layer);
    }
}
