/*
 * Builds the page where a player picks a screen, types the match code and joins. Nearly every
 * control ends in the one Scenehandler on the page, which also holds the fields, labels and keys
 * it has to update. The code can come from the text field or from the keypad, and submitting the
 * field and tapping Join both call JoinGameMobile. Each key is also added to MenuFeedback, so a
 * new key needs both its listener and that entry.
 */
using MarbleMischief.Art;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>
/// "Mobile Matchmaking" on the phone: the seat chosen, the screens found on the network over
/// the address field, the code field over a large keypad, and a line for what went wrong.
/// </summary>
public static class MobileMatchmakingScene
{
    /// <summary>
    /// Two rows, 74 apart, end at 344, and the address field starts at 352. A third row would lie
    /// on top of that field.
    /// </summary>
    public const int ScreenKeys = 2;

    private const float KeyWidth = 160;
    private const float KeyHeight = 86;
    /// <summary>
    /// A pitch is the key's size plus the gap: 14 between columns (174 - 160) and 8 between rows
    /// (94 - 86).
    /// </summary>
    private const float KeyPitchX = 174;
    private const float KeyPitchY = 94;
    /// <summary>
    /// The top edge of the first row, not its centre. The message box above ends at 579 (548 + 31).
    /// </summary>
    private const float KeypadTop = 582;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        SceneAudio.Add(scene);
        var page = PhoneLook.Page(scene, "Page");
        // Created first, because all the later steps attach to it.
        var handler = page.AddComponent<Scenehandler>();
        handler.directory = engine.Services.Get<IScreenDirectory>();
        handler.memory = engine.Services.Get<IPhoneMemory>();
        page.AddComponent<AudioSource>();
        var feedback = page.AddComponent<MenuFeedback>();
        feedback.ClickClip = MenuSounds.For(engine).Click;

        PhoneLook.Text(PhoneLook.At(scene, page, "Title", 270, 46, 520, 60), "Join a match", 42, Palette.Cream, FontStyle.Bold).ShadowColor = Color.Black.WithAlpha(0.4f);
        AddSeatChip(scene, page, handler, feedback);

        PhoneLook.Text(PhoneLook.At(scene, page, "Screen Heading", 270, 186, 500, 30), "Screen", 24, Palette.Lilac).Alignment = TextAlignment.Left;
        for (var i = 0; i < ScreenKeys; i++)
        {
            // A for loop has one i for all its rounds, so a lambda using i would see its final
            // value, 2, on every key. The copy gives each key its own index, which is also its
            // place in screenKeys.
            var index = i;
            var key = PhoneLook.Key(scene, page, $"Found Screen {i + 1}", "", 270, 236 + i * 74, 500, 68, 24);
            key.OnClick.AddListener(() => handler.PickScreen(index));
            // Keys start hidden and without a caption, leaving the handler to fill and show them.
            key.GameObject.SetActive(false);
            handler.screenKeys.Add(key);
            feedback.Buttons.Add(key);
        }
        handler.chosenScreen = MenuArt.For(engine)["button"];
        handler.otherScreen = MenuArt.For(engine)["button-soft"];
        // Has the same centre as the first screen key, so the line and that key should not show
        // together.
        handler.discovery = PhoneLook.Text(PhoneLook.At(scene, page, "Discovery", 270, 236, 500, 40), "", 20, Palette.Lilac);
        handler.addressField = Field(scene, page, "Address", 270, 382, 500, 60, 28, "screen address, like 192.168.1.20:7707", InputContent.Any);

        handler.sessionCode = Field(scene, page, "Code", 270, 468, 500, 90, 60, "code on the TV", InputContent.Digits);
        handler.sessionCode.CharacterLimit = 9;
        // The submitted text is ignored, since the handler already holds the field.
        handler.sessionCode.OnSubmit.AddListener(_ => handler.JoinGameMobile());

        // A box of its own between the code and the keypad: two lines at most, over nothing else.
        var messageBox = PhoneLook.At(scene, page, "Message Box", 270, 548, 528, 62);
        PhoneLook.Panel(messageBox, 0.85f).RaycastTarget = false;
        handler.message = PhoneLook.Text(PhoneLook.Inside(scene, messageBox, "Message", 0, -1, 516, 58), "", 22, Scenehandler.Calm);
        messageBox.SetActive(false);

        string[] captions = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "Del", "0", "Join"];
        for (var k = 0; k < captions.Length; k++)
        {
            var caption = captions[k];
            var x = 270 + (k % 3 - 1) * KeyPitchX;
            // k / 3 divides whole numbers first, giving the row. "0" has k = 10: column 10 % 3 - 1
            // = 0 gives x = 270, and row 3 gives y = 582 + 43 + 282 = 907.
            var y = KeypadTop + KeyHeight / 2 + k / 3 * KeyPitchY;
            var join = caption == "Join";
            var key = PhoneLook.Key(scene, page, $"Key {caption}", caption, x, y, KeyWidth, KeyHeight, caption.Length == 1 ? 52 : 36, amber: join);
            if (join) key.OnClick.AddListener(handler.JoinGameMobile);
            else if (caption == "Del") key.OnClick.AddListener(handler.DeleteDigit);
            else
            {
                // Turns the character into its value, '7' - '0' = 7. "Del" and "Join" must be
                // caught before this, as their letters would give numbers that are no digits.
                var digit = caption[0] - '0';
                key.OnClick.AddListener(() => handler.PressDigit(digit));
            }
            feedback.Buttons.Add(key);
        }
    }

    // The seat chosen on the way here, and a key back to change it.
    private static void AddSeatChip(Scene scene, Engine.Objects.GameObject page, Scenehandler handler, MenuFeedback feedback)
    {
        var chip = PhoneLook.At(scene, page, "Seat Chip", 270, 126, 500, 84);
        PhoneLook.Panel(chip, 0.8f);
        // Given only an emblem, a number and a name: the chip has no backdrop or watermark to
        // paint.
        var paint = chip.AddComponent<PlayerColor>();
        var emblem = PhoneLook.Inside(scene, chip, "Emblem", -210, 0, 64, 64).AddComponent<Image>();
        emblem.PreserveAspect = true;
        paint.emblem = emblem;
        paint.emblems = [.. SeatArt.For(scene.Engine).Emblems];
        var number = PhoneLook.Text(PhoneLook.Inside(scene, chip, "Number", -160, 0, 40, 60), "", 36, Palette.Cream, FontStyle.Bold);
        paint.number = number;
        var name = PhoneLook.Text(PhoneLook.Inside(scene, chip, "Name", -40, 0, 180, 60), "", 30, Palette.Cream, FontStyle.Bold);
        name.Alignment = TextAlignment.Left;
        paint.seatName = name;
        var change = PhoneLook.Key(scene, chip, "Change Seat", "Change", 0, 0, 136, 70, 26);
        // Replaces the position given to Key with one from the chip's centre. The key then spans
        // 106 to 242 of the half width of 250. Pin sets the size as well, so change 136 by 70 in
        // both lines.
        change.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0.5f, 174, 0, 136, 70);
        change.OnClick.AddListener(handler.LoadChooseColor);
        feedback.Buttons.Add(change);
    }

    /// <summary>
    /// Text and placeholder share one box, inset by 14 at each side, so the hint stands where the
    /// typing will appear.
    /// </summary>
    private static InputField Field(Scene scene, Engine.Objects.GameObject page, string name, float x, float y, float w, float h, float size, string hint, InputContent content)
    {
        var o = PhoneLook.At(scene, page, name, x, y, w, h);
        var back = o.AddComponent<Image>();
        back.Sprite = RoundArt.For(scene.Engine).Panel;
        back.BorderScale = 0.6f;
        var field = o.AddComponent<InputField>();
        field.ContentType = content;
        field.TextComponent = PhoneLook.Text(PhoneLook.Inside(scene, o, "Text", 0, -2, w - 28, h - 8), "", size, Palette.Cream, FontStyle.Bold);
        // The hint is capped at 26, so the code field's 60 does not make its hint too wide.
        var placeholder = PhoneLook.Text(PhoneLook.Inside(scene, o, "Placeholder", 0, -2, w - 28, h - 8), hint, MathF.Min(size, 26), Palette.Lilac.WithAlpha(0.7f));
        field.Placeholder = placeholder;
        return field;
    }
}
