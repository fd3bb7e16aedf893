using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// A press target that calls its click handlers when a press that began on it is released on
/// it, while it is interactable. It shows its state on its image: a tint while held, a
/// disabled tint (and sprite, if set) while not interactable. A button whose image is hidden
/// cannot be hit.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    private bool _interactable = true;
    private bool _awoken;
    private Image? _image;

    /// <summary>The image that shows the button; by default the image on the same object.</summary>
    public Image? Image
    {
        get => _image ??= GameObject.GetComponent<Image>();
        set
        {
            if (_image is not null && _image != value)
            {
                _image.StateTint = Color.White;
                _image.StateSprite = null;
            }
            _image = value;
            ApplyLook();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyLook();
        }
    }

    public bool IsPressed { get; private set; }

    public UiEvent OnClick { get; } = new();

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.6f);

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Clicks the button as a press would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!Interactable || !Enabled || IsDestroyed) return;
        OnClick.Invoke(Log, GameObject.Name);
    }

    /// <summary>Lets go of a press without clicking: a long press that showed something is not a tap.</summary>
    public void CancelPress()
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyLook();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        ApplyLook();
    }

    public void OnPointerUp(PointerEvent e, bool over)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        ApplyLook();
        if (wasPressed && over) Click();
    }

    protected internal override void Awake()
    {
        _awoken = true;
        ApplyLook();
    }

    private void ApplyLook()
    {
        // Set up before it is on an object, the button finds its image at its first step.
        var image = _awoken ? Image : _image;
        if (image is null) return;
        image.StateTint = !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        image.StateSprite = Interactable ? null : DisabledSprite;
    }
}
