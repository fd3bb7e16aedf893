using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// The prompt to send marbles, on the ready alert: seen only while the screen waits for the
/// phones' marbles. The round shows and hides the alert's image at its own moments; the prompt
/// also stays away from the end of a round, when the hands are not yet dealt.
/// </summary>
public sealed class HandPrompt : Component
{
    private Image? _alert;
    private IRoundProgress? _progress;

    public override int UpdateOrder => 900;

    public bool IsShown { get; private set; } = true;

    protected override void Start()
    {
        _alert = GameObject.GetComponent<Image>();
        _progress = Scene.FindObjectOfType<IRoundProgress>();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        var shown = (_alert?.Enabled ?? true) && (_progress?.WaitingForHands ?? true);
        if (shown == IsShown) return;
        IsShown = shown;
        if (_alert is not null) _alert.Color = _alert.Color.WithAlpha(shown ? 1 : 0);
        foreach (var child in GameObject.Children) child.SetActive(shown);
    }
}
