using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// A "bot" tag under the portrait of every seat a stand-in plays, so a screen watched from the
/// sofa never passes a stand-in off as a person. It hangs the tags on the round display's seat
/// slots and shows each one while its seat is a stand-in's.
/// </summary>
public sealed class StandInMarks : Component
{
    public const string MarkName = "Bot";
    public const string Text = "bot";

    /// <summary>The tags, by player id − 1; empty until the display's slots are found.</summary>
    public List<GameObject> marks = [];

    /// <summary>The match, which knows who is played by a stand-in.</summary>
    public IMatchView? match;

    protected override void Start()
    {
        if (Scene.FindObjectOfType<UIDesktop>() is not { } display) return;
        var panel = RoundArt.For(Engine).Panel;
        foreach (var slot in display.playerUIPosition)
        {
            // A dark pill across the foot of the portrait, like a badge pinned to it.
            var mark = Scene.CreateObject(MarkName, slot);
            mark.AddComponent<WidgetRect>().Pin(0.5f, 1, 0, 28, 92, 44);
            var pill = mark.AddComponent<Image>();
            pill.Sprite = panel;
            pill.Color = Palette.NightDeep;
            pill.BorderScale = 0.4f;
            var text = Scene.CreateObject("Text", mark);
            text.AddComponent<WidgetRect>().Stretch();
            var label = text.AddComponent<Label>();
            label.Text = Text;
            label.FontSize = DisplayLayers.SmallestText;
            label.Style = FontStyle.Bold;
            label.Color = Palette.Cream;
            DisplayLayers.OverPictures(label);
            mark.SetActive(false);
            marks.Add(mark);
        }
        Update();
    }

    protected override void Update()
    {
        for (var i = 0; i < marks.Count; i++)
        {
            var bot = match?.IsPlayedByBot(i + 1) == true;
            if (marks[i].ActiveSelf != bot) marks[i].SetActive(bot);
        }
    }
}
