using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Turns the active scene into a <see cref="DrawList"/> for one window size. World sprites
/// come from every <see cref="IDrawableSource"/> (enabled, on an active object) and are drawn
/// back to front by this rule: lower sorting order first; within one order, higher world y
/// first, so on the isometric board whatever stands lower on the screen (nearer the viewer) is
/// drawn later, in front; then higher world z first; then in the order they were collected
/// (object creation order, components in the order added). Then, in the development view, the
/// frame's debug spheres; then the canvases.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly List<Drawable> _drawables = [];
    private readonly List<SortKey> _keys = [];
    private readonly UiDrawBuilder _ui = new();

    /// <summary>Shows the debug shapes (the host's development view).</summary>
    public bool DevelopmentView { get; set; }

    /// <summary>The world view used when a scene has nothing to fit to.</summary>
    public WorldRect EmptyView { get; set; } = WorldRect.FromCenter(0, 0, 16, 9);

    private readonly record struct SortKey(int Order, float Y, float Z, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey o)
        {
            if (Order != o.Order) return Order.CompareTo(o.Order);
            if (Y != o.Y) return o.Y.CompareTo(Y);
            if (Z != o.Z) return o.Z.CompareTo(Z);
            return Index.CompareTo(o.Index);
        }
    }

    public DrawList Build(Scene scene, int screenWidth, int screenHeight, DrawList? into = null)
    {
        var list = into ?? new DrawList();
        list.Clear();
        Collect(scene);

        var camera = scene.FindObjectOfType<Camera>();
        var view = CameraView.Fit(ViewFor(camera), screenWidth, screenHeight);
        list.Camera = view;
        list.Background = camera?.Background ?? Color.FromBytes(36, 28, 54);

        _keys.Clear();
        for (var i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            _keys.Add(new SortKey(d.SortingOrder, d.SortY ?? d.Position.Y, d.Position.Z, i));
        }
        _keys.Sort();
        foreach (var k in _keys) list.Commands.Add(ToCommand(_drawables[k.Index], view));

        if (DevelopmentView)
        {
            var ring = BuiltinSprites.For(scene.Engine).Ring;
            foreach (var s in DebugDraw.For(scene.Engine).Spheres)
            {
                // The ring's stroke sits 2 px inside its 64 px square: scale so its centre line meets the radius.
                var scale = s.Radius * 2 / (ring.WorldWidth * 60f / 64f);
                list.Commands.Add(ToCommand(new Drawable(ring, s.Center, 0, scale, scale, s.Color), view));
            }
        }
        list.WorldCount = list.Commands.Count;

        var measurer = scene.Engine.Services.Get<ITextMeasurer>() ?? scene.Engine.Services.GetOrAdd(static () => new ApproximateTextMeasurer());
        _ui.Append(scene, list.Commands, measurer);
        return list;
    }

    /// <summary>The world sprites of the scene this frame, unsorted, as their sources gave them.</summary>
    public IReadOnlyList<Drawable> Collect(Scene scene)
    {
        _drawables.Clear();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is IDrawableSource source && c.Enabled && !c.IsDestroyed)
                    source.CollectDrawables(_drawables);
        }
        return _drawables;
    }

    private WorldRect ViewFor(Camera? camera)
    {
        if (camera?.View is { } fixedView) return fixedView;
        if (camera?.FittedView is { } fitted) return fitted;
        var bounds = Bounds();
        if (bounds is null) return EmptyView;
        var view = bounds.Value.Inflate(camera?.Margin ?? 0.5f);
        if (camera is not null) camera.FittedView = view;
        return view;
    }

    private WorldRect? Bounds()
    {
        WorldRect? all = null;
        foreach (var d in _drawables)
        {
            if (!d.FitsCamera) continue;
            var s = d.Sprite;
            var w = s.WorldWidth * MathF.Abs(d.ScaleX);
            var h = s.WorldHeight * MathF.Abs(d.ScaleY);
            var left = d.Position.X - s.PivotX * w;
            var bottom = d.Position.Y - s.PivotY * h;
            var r = new WorldRect(left, bottom, left + w, bottom + h);
            all = all is { } a ? a.Union(r) : r;
        }
        return all;
    }

    public static DrawCommand ToCommand(in Drawable d, CameraView view)
    {
        var s = d.Sprite;
        var flipX = d.FlipX ^ (d.ScaleX < 0);
        var flipY = d.ScaleY < 0;
        var originX = s.PivotX * s.Width;
        var originY = (1 - s.PivotY) * s.Height;
        // The host mirrors the texture inside the quad, so the pivot is mirrored here to stay put.
        if (flipX) originX = s.Width - originX;
        if (flipY) originY = s.Height - originY;
        var at = view.WorldToScreen(d.Position);
        var k = view.PixelsPerUnit / s.PixelsPerUnit;
        return new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Texture = s.Texture,
            SourceX = s.X,
            SourceY = s.Y,
            SourceWidth = s.Width,
            SourceHeight = s.Height,
            X = at.X,
            Y = at.Y,
            OriginX = originX,
            OriginY = originY,
            ScaleX = MathF.Abs(d.ScaleX) * k,
            ScaleY = MathF.Abs(d.ScaleY) * k,
            Rotation = -d.Rotation * MathF.PI / 180,
            Color = d.Color,
            FlipX = flipX,
            FlipY = flipY,
        };
    }
}
