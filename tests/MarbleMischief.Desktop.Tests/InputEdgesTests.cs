/*
 * Checks how two successive polls of the window, and the events between them, turn into one
 * InputFrame. Polled keys give the down and held flags, key events add the taps that polling
 * misses, mouse changes become pointer events and characters become typed text. Each test fills a
 * fresh frame, so nothing carries over between them. The event queues must come back empty, or the
 * same event would count again in a later frame.
 */
using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace MarbleMischief.Desktop.Tests;

public class InputEdgesTests
{
    /// <summary>
    /// Columns are the reason, the keys pressed now, those pressed at the last poll, then down and
    /// held for Space. In the last case A is new but Space is in both polls, so Space is held and
    /// not down.
    /// </summary>
    public static TheoryData<string, Keys[], Keys[], bool, bool> KeyCases => new()
    {
        { "pressed now, not before: down and held", [Keys.Space], [], true, true },
        { "still pressed: held, not down again", [Keys.Space], [Keys.Space], false, true },
        { "released: neither", [], [Keys.Space], false, false },
        { "another key changing does not make this one go down", [Keys.Space, Keys.A], [Keys.Space], false, true },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void AKeyGoesDownOnlyInTheFrameItIsFirstSeenPressed(string why, Keys[] now, Keys[] last, bool down, bool held)
    {
        var frame = new InputFrame();
        InputEdges.Keys(frame, new KeyboardState(now), new KeyboardState(last));
        Assert.True(down == frame.KeysDown[(int)Key.Space], $"{why}: down");
        Assert.True(held == frame.KeysHeld[(int)Key.Space], $"{why}: held");
    }

    [Theory]
    [InlineData("a tap between two polls still goes down", false, true)]
    [InlineData("the keyboard repeating a held key is not a new press", true, false)]
    public void KeyEventsCatchTapsShorterThanAFrame(string why, bool heldAtLastPoll, bool down)
    {
        var frame = new InputFrame();
        // The event is used up in both cases; a held key only keeps it from counting as a press.
        var pressed = new Queue<Keys>([Keys.Back]);
        InputEdges.KeyPresses(frame, pressed, heldAtLastPoll ? new KeyboardState(Keys.Back) : new KeyboardState());
        Assert.True(down == frame.KeysDown[(int)Key.Backspace], why);
        Assert.Empty(pressed);
    }

    [Fact]
    public void EveryEngineKeyHasAWindowKey()
    {
        // A key added to the engine's enum without a pair in KeyMap fails here; None is exempt
        // because it stands for no key.
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k));
        Assert.Empty(missing);
    }

    private static MouseState Mouse(int x, int y, bool pressed) =>
        new(x, y, 0, pressed ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// A null phase means that the frame must get no pointer event.
    /// </summary>
    public static TheoryData<string, bool, bool, PointerPhase?> MouseCases => new()
    {
        { "pressed", true, false, PointerPhase.Down },
        { "held", true, true, null },
        { "released", false, true, PointerPhase.Up },
        { "up all along", false, false, null },
    };

    [Theory]
    [MemberData(nameof(MouseCases))]
    public void TheMouseButtonBecomesPressesAndReleasesWhereItIs(string why, bool now, bool last, PointerPhase? expected)
    {
        var frame = new InputFrame();
        InputEdges.Mouse(frame, Mouse(320, 240, now), Mouse(10, 10, last));
        if (expected is null)
        {
            Assert.True(frame.Pointer.Count == 0, why);
            return;
        }
        var e = Assert.Single(frame.Pointer);
        // The event carries the current position, 320 by 240, and not the 10 by 10 of the last
        // poll.
        Assert.Equal(new PointerEvent(320, 240, expected.Value, 0), e);
    }

    [Fact]
    public void TypedTextKeepsCharactersAndDropsTheKeysThatComeAsKeys()
    {
        var frame = new InputFrame();
        // Backspace, return and tab are left out of the text, and the backspace does not erase the
        // 4 before it, so the result is 427.
        var typed = new Queue<char>("4\b2\r\t7");
        InputEdges.Typed(frame, typed);
        Assert.Equal("427", frame.Typed.ToString());
        Assert.Empty(typed);
    }
}
