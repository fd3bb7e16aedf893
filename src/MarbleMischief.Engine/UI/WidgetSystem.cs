using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// The widgets' input step, one per engine, on <see cref="GameEngine.LateUpdate"/>: after every
/// per-frame call of the frame and before timed sequences resume. So a click handler sees the
/// frame's updates done, and a sequence it starts runs at once up to its first wait. Each press
/// of <see cref="InputState.PointerEvents"/> goes, in order, to the handler of the topmost hit
/// widget; then the focused input field takes the frame's keyboard.
/// </summary>
public sealed class WidgetSystem
{
    private readonly GameEngine _engine;
    private readonly UiTraversal _traversal = new();
    private readonly Dictionary<int, IPointerHandler> _pressed = [];

    private WidgetSystem(GameEngine engine) => _engine = engine;

    public static WidgetSystem For(GameEngine engine) => engine.Services.GetOrAdd(() =>
    {
        var system = new WidgetSystem(engine);
        engine.LateUpdate += system.Step;
        return system;
    });

    public InputField? Focused { get; private set; }

    internal void SetFocus(InputField field)
    {
        if (Focused == field) return;
        var previous = Focused;
        Focused = field;
        previous?.Unfocus();
    }

    internal void ClearFocus(InputField field)
    {
        if (Focused == field) Focused = null;
    }

    private void Step(Scene scene)
    {
        if (Focused is { IsDestroyed: true }) Focused = null;
        var events = _engine.Input.PointerEvents;
        if (events.Count > 0)
        {
            _traversal.Collect(scene);
            foreach (var e in events) Dispatch(e);
        }
        if (Focused is { } field && field.Enabled && field.GameObject.ActiveInHierarchy) field.TakeKeyboard(_engine.Input);
    }

    private void Dispatch(PointerEvent e)
    {
        var handler = HandlerAt(e.X, e.Y);
        if (e.Phase == PointerPhase.Down)
        {
            if (Focused is { } f && !ReferenceEquals(handler, f)) f.Unfocus();
            if (handler is null) return;
            _pressed[e.Id] = handler;
            handler.OnPointerDown(e);
            return;
        }
        if (!_pressed.Remove(e.Id, out var pressed)) return;
        if (pressed is Component { IsDestroyed: true }) return;
        pressed.OnPointerUp(e, ReferenceEquals(pressed, handler));
    }

    /// <summary>The handler a press at this window pixel lands on, from the last collected widgets.</summary>
    private IPointerHandler? HandlerAt(float x, float y)
    {
        var widgets = _traversal.Widgets;
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i].Widget;
            if (!w.HitTest(x, y)) continue;
            // The topmost hit widget decides; its nearest enabled handler (itself or above) takes it.
            for (var o = ((Component)w).GameObject; o is not null; o = o.Parent)
                foreach (var c in o.Components)
                    if (c is IPointerHandler h && c.Enabled && !c.IsDestroyed) return h;
            return null;
        }
        return null;
    }

    /// <summary>The handler a press at this window pixel of the scene would land on.</summary>
    public IPointerHandler? HandlerAt(Scene scene, float x, float y)
    {
        _traversal.Collect(scene);
        return HandlerAt(x, y);
    }
}
