using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it focuses it (a press anywhere else ends the edit); while
/// focused it takes the frame's typed characters (filtered by <see cref="ContentType"/>, up to
/// <see cref="CharacterLimit"/>), Backspace removes the last one, Enter submits and ends the
/// edit. It shows its text in <see cref="TextComponent"/> and, while empty, its placeholder.
/// </summary>
public sealed class InputField : Component, IPointerHandler, IWidgetDrawable
{
    private string _text = "";
    private double _focusTime;

    public Label? TextComponent { get; set; }

    public Label? Placeholder { get; set; }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContent ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter was pressed while focused.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The edit ended: Enter, a press elsewhere, or <see cref="Unfocus"/>.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text. Set from code it goes through the same filter and limit as typing.</summary>
    public string Text
    {
        get => _text;
        set => SetText(Filter(value ?? "", ""));
    }

    public void Focus()
    {
        if (!Interactable || IsFocused) return;
        IsFocused = true;
        _focusTime = Clock.Time;
        WidgetSystem.For(Engine).SetFocus(this);
    }

    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        WidgetSystem.For(Engine).ClearFocus(this);
        OnEndEdit.Invoke(_text, Log, GameObject.Name);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (Interactable) Focus();
    }

    public void OnPointerUp(PointerEvent e, bool over) { }

    /// <summary>The frame's keyboard, while focused: backspace first, then the typed characters, then Enter.</summary>
    internal void TakeKeyboard(InputState input)
    {
        if (!Interactable)
        {
            Unfocus();
            return;
        }
        var text = _text;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (input.HasTypedText) text = Filter(input.TypedText, text);
        SetText(text);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text, Log, GameObject.Name);
            Unfocus();
        }
    }

    private string Filter(string typed, string onto)
    {
        var sb = new System.Text.StringBuilder(onto);
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (char.IsControl(c) || !Accepts(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(char c) => ContentType switch
    {
        InputContent.Digits => c is >= '0' and <= '9',
        InputContent.LettersAndDigits => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private void SetText(string value)
    {
        var changed = value != _text;
        _text = value;
        ShowText();
        if (changed) OnValueChanged.Invoke(_text, Log, GameObject.Name);
    }

    private void ShowText()
    {
        if (TextComponent is { } t) t.Text = _text;
        if (Placeholder is { } p) p.Enabled = _text.Length == 0;
    }

    protected internal override void Start() => ShowText();

    protected internal override void OnDestroy()
    {
        if (IsFocused) WidgetSystem.For(Engine).ClearFocus(this);
    }

    public bool HitTest(float x, float y) => false;

    /// <summary>The caret, blinking twice a second, after the last character.</summary>
    public void AppendDraw(UiDrawContext ctx)
    {
        if (!IsFocused || TextComponent is not { } label) return;
        if ((int)((ctx.Time - _focusTime) * 2) % 2 == 1) return;
        if (UiLayout.ScreenRect(label.GameObject) is not { } r) return;
        var size = label.PixelSize(ctx.Scale);
        var lines = label.Layout(ctx.Measurer, r, size);
        var (line, x, y) = lines[^1];
        var width = ctx.Measurer.Measure(line, size, label.Style).X;
        var height = ctx.Measurer.Measure("Hg", size, label.Style).Y;
        var caretWidth = MathF.Max(2, MathF.Round(size / 12));
        ctx.Solid(new UiRect(MathF.Round(x + width + caretWidth), y, caretWidth, height), label.Color);
    }
}
