using System.Globalization;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>
/// The countdown of a hand, in seconds. It runs while <see cref="timerOn"/>, down to exactly 0,
/// and holds its value while off: stopped before the match's first hand it still shows the
/// whole time. It shows whole seconds as two digits, and m:ss from a minute up, in white, and
/// in red once ten seconds or fewer are left, until the next hand fills it again.
/// </summary>
public sealed class Timer : Component
{
    public const float RunningOutSeconds = 10;

    public static readonly Color Plenty = Color.White;

    /// <summary>A light red, so it reads on the countdown's dark ground.</summary>
    public static readonly Color RunningOut = Color.FromBytes(255, 84, 84);

    public Label? timerText;
    public float timeValue;

    /// <summary>Seconds per hand: a setting, long enough for a person to think.</summary>
    public float playerTime = 30;

    public bool timerOn;

    /// <summary>Before the hand reads it in the same frame.</summary>
    public override int UpdateOrder => -1;

    protected override void Start()
    {
        // Stopped until the first hand: the hand switches it on with each deal of a new hand.
        timerOn = false;
        timeValue = playerTime;
        DisplayTime(timeValue);
    }

    protected override void Update()
    {
        if (timerOn && timeValue > 0) timeValue -= Clock.DeltaTime;
        else if (timerOn || timeValue < 0) timeValue = 0;
        DisplayTime(timeValue);
    }

    /// <summary>Fills the countdown again, in white; whether it runs is the deal's to say.</summary>
    public void ResetTimer()
    {
        timeValue = playerTime;
        if (timerText is not null) timerText.Color = Plenty;
    }

    /// <summary>The text for <paramref name="seconds"/> left: "30", "09", "00", and "1:15" for 75.</summary>
    public static string Format(float seconds)
    {
        var whole = (int)Math.Round(Math.Max(0, seconds), MidpointRounding.AwayFromZero);
        return whole >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}")
            : whole.ToString("00", CultureInfo.InvariantCulture);
    }

    private void DisplayTime(float t)
    {
        if (timerText is null) return;
        if (Math.Max(0, t) <= RunningOutSeconds) timerText.Color = RunningOut;
        timerText.Text = Format(t);
    }
}
