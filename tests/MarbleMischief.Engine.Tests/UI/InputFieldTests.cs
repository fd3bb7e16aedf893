/*
 * Checks how a text field takes focus, filters and limits text, and reports edits. Make builds one
 * field with a text label and a placeholder and records its submit and end-edit events. Tests
 * queue pointer presses and keyboard frames, run them in order, then read the field, its labels
 * and the recorded events. Text set from code is held to the same content and length rules as
 * typed text.
 */
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Rig
    {
        public UiFixture Ui = null!;
        public InputField Field = null!;
        public Label Text = null!;
        public Label Placeholder = null!;
        public List<string> Submits = [];
        public List<string> EndEdits = [];
    }

    // The field covers canvas (100..600, 100..200) on a reference-size window.
    private static Rig Make(InputContent content, int limit)
    {
        var rig = new Rig();
        rig.Ui = new UiFixture((scene, canvas) =>
        {
            var o = UiFixture.Widget(scene, canvas, "field", 100, 100, 500, 100);
            o.AddComponent<Image>();
            rig.Field = o.AddComponent<InputField>();
            rig.Field.ContentType = content;
            rig.Field.CharacterLimit = limit;
            rig.Text = scene.CreateObject("text", o).AddComponent<Label>();
            rig.Placeholder = scene.CreateObject("placeholder", o).AddComponent<Label>();
            rig.Placeholder.Text = "Session code";
            // The field writes to this label and switches the placeholder on and off, so both must
            // be linked for the tests to see what a player would.
            rig.Field.TextComponent = rig.Text;
            rig.Field.Placeholder = rig.Placeholder;
            rig.Field.OnSubmit.AddListener(rig.Submits.Add);
            rig.Field.OnEndEdit.AddListener(rig.EndEdits.Add);
        });
        return rig;
    }

    /// <summary>One frame of keyboard: '⌫' is Backspace, '⏎' is Enter, anything else is typed.</summary>
    private static void Keyboard(ScriptedInput script, string frame) => script.Frame(f =>
    {
        foreach (var c in frame)
        {
            if (c == '⌫') f.PressKey(Key.Backspace);
            else if (c == '⏎') f.PressKey(Key.Enter);
            else f.Typed.Append(c);
        }
    });

    /// <summary>
    /// A limit of 0 means no limit. With limit 6, "1234" then "567" keeps only the 5 and 6 of the
    /// second frame. LettersAndDigits drops é although it is a letter. After Enter the field has
    /// lost focus, so the "3" in the next frame goes nowhere.
    /// </summary>
    public static TheoryData<string, InputContent, int, bool, string[], string, int> Typing => new()
    {
        { "digits only drops letters", InputContent.Digits, 0, true, ["12a3"], "123", 0 },
        { "the limit stops typing", InputContent.Digits, 6, true, ["1234567"], "123456", 0 },
        { "the limit holds across frames", InputContent.Digits, 6, true, ["1234", "567"], "123456", 0 },
        { "backspace removes the last character", InputContent.Any, 0, true, ["123", "⌫", "4"], "124", 0 },
        { "backspace on an empty field is harmless", InputContent.Any, 0, true, ["⌫", "a"], "a", 0 },
        { "control characters are not text", InputContent.Any, 0, true, ["a\tb\u0007c\r"], "abc", 0 },
        { "letters and digits only", InputContent.LettersAndDigits, 0, true, ["a-b_1 é"], "ab1", 0 },
        { "Enter submits and ends the edit", InputContent.Digits, 0, true, ["12⏎", "3"], "12", 1 },
        { "an unfocused field takes nothing", InputContent.Any, 0, false, ["abc⏎"], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void TypedTextIsFilteredLimitedAndSubmitted(string why, InputContent content, int limit, bool focus, string[] frames, string expected, int submits)
    {
        var rig = Make(content, limit);
        if (focus)
        {
            // Gives the field focus with a press inside its area; the case without focus skips
            // this and must stay empty.
            rig.Ui.Press(300, 150, PointerPhase.Down);
            rig.Ui.Press(300, 150, PointerPhase.Up);
        }
        foreach (var frame in frames) Keyboard(rig.Ui.Script, frame);
        rig.Ui.Frames();
        Assert.True(expected == rig.Field.Text, $"{why}: \"{rig.Field.Text}\"");
        // The label has to show the filtered text, not what was typed.
        Assert.Equal(expected, rig.Text.Text);
        Assert.True(submits == rig.Submits.Count, $"{why}: {rig.Submits.Count} submits");
        // The placeholder shows exactly while the field is empty, focused or not.
        Assert.Equal(expected.Length == 0, rig.Placeholder.Enabled);
    }

    [Fact]
    public void APressElsewhereEndsTheEdit()
    {
        var rig = Make(InputContent.Any, 0);
        rig.Ui.Press(300, 150, PointerPhase.Down);
        // Typed with the pointer still down: focus comes with the press itself and does not wait
        // for the release.
        Keyboard(rig.Ui.Script, "1");
        // Lies outside the field, with nothing else there; losing focus needs no other widget to
        // take it.
        rig.Ui.Press(1500, 900, PointerPhase.Down);
        Keyboard(rig.Ui.Script, "2");
        rig.Ui.Frames();
        Assert.Equal("1", rig.Field.Text);
        Assert.False(rig.Field.IsFocused);
        Assert.Equal(["1"], rig.EndEdits);
        // Leaving the field reports the end of the edit but is not a submit, which takes Enter.
        Assert.Empty(rig.Submits);
    }

    [Fact]
    public void TextSetFromCodeObeysTheSameRules()
    {
        var rig = Make(InputContent.Digits, 4);
        var changes = new List<string>();
        rig.Field.OnValueChanged.AddListener(changes.Add);
        rig.Field.Text = "12x345";
        // Filtering comes before the limit: dropping the x gives 12345, cut to 1234. Cutting to
        // four first would leave only 123.
        Assert.Equal("1234", rig.Field.Text);
        Assert.False(rig.Placeholder.Enabled);
        rig.Field.Text = "1234";
        // One event in all, carrying the filtered text. Setting the value the field already has
        // raises no second one.
        Assert.Equal(["1234"], changes);
    }

    [Fact]
    public void ANonInteractableFieldCannotBeFocused()
    {
        var rig = Make(InputContent.Any, 0);
        rig.Field.Interactable = false;
        rig.Ui.Press(300, 150, PointerPhase.Down);
        Keyboard(rig.Ui.Script, "abc");
        rig.Ui.Frames();
        Assert.False(rig.Field.IsFocused);
        // Without focus the typed characters are dropped and not kept for later.
        Assert.Equal("", rig.Field.Text);
    }
}
