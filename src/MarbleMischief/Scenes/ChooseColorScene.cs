using MarbleMischief.Art;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Presentation;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>
/// "Choose Color" on the phone: four large seat keys, each with its colour, emblem, number and
/// name, an offer to rejoin the last match, and a line for what the phone has to say.
/// </summary>
public static class ChooseColorScene
{
    /// <summary>
    /// The keys' centres are 260 apart across and 316 down, so these sizes leave gaps of 24 and 20;
    /// larger keys need wider steps below.
    /// </summary>
    private const float KeyWidth = 236;
    private const float KeyHeight = 296;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var seats = SeatArt.For(engine);
        SceneAudio.Add(scene);
        var page = PhoneLook.Page(scene, "Page");
        var chooser = page.AddComponent<ChooseColor>();
        chooser.memory = engine.Services.Get<IPhoneMemory>();
        page.AddComponent<AudioSource>();
        var feedback = page.AddComponent<MenuFeedback>();
        feedback.ClickClip = MenuSounds.For(engine).Click;

        var title = PhoneLook.Text(PhoneLook.At(scene, page, "Title", 270, 62, 520, 70), "Pick your seat", 46, Palette.Cream, FontStyle.Bold);
        title.ShadowColor = Color.Black.WithAlpha(0.4f);

        var rejoin = PhoneLook.Key(scene, page, "Rejoin", "", 270, 152, 500, 84, 26, amber: true);
        chooser.rejoinButton = rejoin;
        chooser.rejoinText = rejoin.GameObject.GetComponentInChildren<Label>();
        rejoin.OnClick.AddListener(chooser.Rejoin);
        feedback.Buttons.Add(rejoin);

        var notice = PhoneLook.Text(PhoneLook.At(scene, page, "Notice", 270, 232, 520, 64), "", 24, Scenehandler.Trouble);
        chooser.notice = notice;

        Action[] picks = [chooser.PickRed, chooser.PickPurple, chooser.PickTeal, chooser.PickYellow];
        foreach (var seat in Palette.Seats)
        {
            var column = (seat.Id - 1) % 2;
            var row = (seat.Id - 1) / 2;
            var key = PhoneLook.At(scene, page, $"Seat {seat.Id}", 140 + column * 260, 432 + row * 316, KeyWidth, KeyHeight);
            var image = key.AddComponent<Image>();
            image.Sprite = seats.Keys[seat.Id - 1];
            image.BorderScale = 0.6f;
            var button = key.AddComponent<Button>();
            // Shaded, not see-through: what is written on it keeps its ground.
            button.DisabledColor = new Color(0.5f, 0.5f, 0.5f);
            button.OnClick.AddListener(picks[seat.Id - 1]);
            chooser.seatButtons.Add(button);
            feedback.Buttons.Add(button);

            var emblem = PhoneLook.Inside(scene, key, "Emblem", 0, -34, 128, 128).AddComponent<Image>();
            emblem.Sprite = seats.Emblems[seat.Id - 1];
            emblem.PreserveAspect = true;
            emblem.RaycastTarget = false;
            var lettering = seat.Ink;
            var shadow = lettering == Palette.Cream ? seat.Outline.WithAlpha(0.8f) : Color.White.WithAlpha(0.35f);
            var number = PhoneLook.Text(PhoneLook.Inside(scene, key, "Number", 0, 62, 200, 64), seat.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, lettering, FontStyle.Bold);
            number.ShadowColor = shadow;
            var name = PhoneLook.Text(PhoneLook.Inside(scene, key, "Name", 0, 112, 220, 40), seat.Name, 28, lettering, FontStyle.Bold);
            name.ShadowColor = shadow;
            chooser.seatLetters.Add((number, name));
            // A dark tag across the top, shown only when the log says the seat is held.
            var tag = PhoneLook.Inside(scene, key, "Tag", 0, -122, 140, 38);
            var tagBack = PhoneLook.Panel(tag, 0.9f);
            tagBack.RaycastTarget = false;
            var tagText = PhoneLook.Text(PhoneLook.Inside(scene, tag, "Text", 0, -2, 130, 34), "", 22, Palette.Cream, FontStyle.Bold);
            tag.SetActive(false);
            chooser.seatTags.Add(tagText);
        }

        // With a code known, the log tells which seats are taken; without one there is nothing to read yet.
        if (PhoneLink.codeKnown && DatabaseAPI.dbReference is not null)
            chooser.session = scene.CreateObject("Session").AddComponent<PhoneSession>();
    }
}
