/*
 * Tests the scene where a phone enters a match code and a screen's address: what it says when a
 * join is refused, what a good join leaves in the store and in Memory, and how found screens fill
 * the address. Seat, Memory, Directory and the store opener are set up before OpenMatchmaking
 * loads the scene; then fields or keys are worked, frames are stepped and Handler is read. The
 * last test swaps in a live server for the in-process store.
 */
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Tests.Network;

namespace MarbleMischief.Tests.Phone;

public class MatchmakingTests : PhoneFixture
{
    private Scenehandler Handler => Find<Scenehandler>();

    private void OpenMatchmaking(int seat = 2)
    {
        // The seat is set before the scene loads, as the join sent from it carries that seat.
        MatchState.SetPhoneSeat(seat);
        Engine.Scenes.LoadNow(GameScenes.MobileMatchmaking);
        Engine.Step();
    }

    private void Type(string code)
    {
        // Writes straight into the fields, past the keypad, and replaces whatever address the
        // scene proposed.
        Handler.sessionCode!.Text = code;
        Handler.addressField!.Text = Address;
    }

    /// <summary>
    /// Each row gives the reason shown if the test fails, the code, the failure the store is made
    /// to give and the expected message. A null failure means the code must be refused although
    /// pushes would go through; an empty message leaves the wording unchecked.
    /// </summary>
    public static TheoryData<string, string, StoreWriteFailure?, string> Refusals => new()
    {
        { "letters are no code", "abc", null, Scenehandler.NotACode },
        { "an empty code", "", null, Scenehandler.NotACode },
        { "a code no match has", "4821", StoreWriteFailure.NotFound, "No match has the code 4821. Check the number on the TV." },
        { "a screen that does not answer", "4821", StoreWriteFailure.Unreachable, $"The screen at {Address} does not answer. Is this phone on the same network?" },
        { "a store that turns the phone away", "4821", StoreWriteFailure.Forbidden, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ACodeThatCannotBeJoinedIsSaidPlainlyAndThePhoneStaysToTryAgain(string why, string code, StoreWriteFailure? failure, string message)
    {
        Opener.FailPushes = failure;
        OpenMatchmaking();
        Type(code);
        Press("Key Join");
        Frames(3);

        Assert.True(GameScenes.MobileMatchmaking == Engine.ActiveScene.Name, why);
        // The expected text goes through the same wrapping to two lines, so line breaks and any
        // cut agree with the label.
        if (message.Length > 0) Assert.Equal(TextWrap.Clamp(message, Scenehandler.MessageWidth, 2), Handler.message!.Text);
        Assert.Equal(Scenehandler.Trouble, Handler.message!.Color);
        // Two lines at most, in a box of its own that covers neither the code nor the keypad.
        Assert.InRange(Handler.message.Text.Split('\n').Length, 1, 2);
        var box = UiLayout.ScreenRect(Engine.ActiveScene.Find("Message Box")!)!.Value;
        foreach (var other in new[] { "Code", "Key 1", "Key 3" })
        {
            var r = UiLayout.ScreenRect(Engine.ActiveScene.Find(other)!)!.Value;
            // Two boxes overlap when each begins before the other ends, across and down; strict
            // comparisons let edges touch.
            Assert.False(box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom, $"the message box covers {other}");
        }
        Assert.False(Handler.Joining);
        // A refused join must leave no code to be offered later, and no record in the session.
        Assert.Null(Memory.LastCode);
        Assert.Empty(Hub.ChildrenOf(SessionPath()));
    }

    [Fact]
    public void TheKeypadTypesTheCodeAndAJoinLandsInTheMatchWithTheSeat()
    {
        OpenMatch(7);
        OpenMatchmaking(seat: 3);
        Handler.addressField!.Text = Address;
        // Typing 0, 0, 8 and then Del leaves 00; the keyboard's 7x then adds the 7 and drops the
        // x, giving 007.
        foreach (var key in new[] { "Key 0", "Key 0", "Key 8", "Key Del" }) Press(key);
        // A keyboard types into the code too, while no field is being edited.
        Input.Frame(f => f.Typed.Append("7x"));
        Engine.Step();
        Assert.Equal("007", Handler.sessionCode!.Text);
        Press("Key Join");
        Frames(3);

        // 007 is the match 7.
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        var join = Assert.Single(Hub.ChildrenOf(SessionPath(7)), c => c.From == Me);
        // The exact record is compared: the code goes out as the number 7, without its zeros, and
        // the seat is the 3 chosen earlier.
        Assert.Equal("{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":3}", join.RawJson);
        Assert.Equal((Address, 7, 3), (Memory.LastAddress, Memory.LastCode, Memory.LastSeat));
        Assert.Equal(3, Find<PhoneSession>().Seat);
    }

    [Fact]
    public void TheScreensFoundAreListedAndAPressPutsTheirAddressInTheField()
    {
        Directory.Found.AddRange([new FoundScreen("Living room TV", "10.0.0.5:7707"), new FoundScreen("Kitchen", "10.0.0.9:7707")]);
        OpenMatchmaking();
        // With no address remembered, the first screen found fills the field.
        Assert.Equal("10.0.0.5:7707", Handler.addressField!.Text);
        Assert.Equal(["Living room TV", "Kitchen"], Handler.screenKeys.Select(k => k.GameObject.GetComponentInChildren<Label>()!.Text));
        Press("Found Screen 2");
        Assert.Equal("10.0.0.9:7707", Handler.addressField.Text);
        Assert.Equal("", Text("Discovery"));

        // A screen that goes away leaves its key; a directory that cannot look says so.
        Directory.Found.Clear();
        Directory.Problem = "no multicast on this network: type the screen's address";
        Frames(1);
        // The keys are hidden and not removed, so the list still holds them.
        Assert.All(Handler.screenKeys, k => Assert.False(k.GameObject.ActiveSelf));
        Assert.Equal(Directory.Problem, Text("Discovery").Replace('\n', ' '));
    }

    [Fact]
    public void LookingForScreensGivesUpAfterFiveSecondsAndAsksForTheAddress()
    {
        OpenMatchmaking();
        Assert.Equal(Scenehandler.Searching, Text("Discovery").Replace('\n', ' '));
        // Runs the whole search time with nothing found, after which the text must change and the
        // address field must be there to type in.
        Engine.RunFor(Scenehandler.SearchSeconds);
        Assert.Equal(Scenehandler.NoScreenAnswered, Text("Discovery").Replace('\n', ' '));
        Assert.True(Handler.addressField!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheAddressFieldStartsWithTheLastAddressUsed()
    {
        // Both a remembered address and a found screen are present, so the test shows which one
        // wins.
        Memory.Remember("10.1.2.3:7707", 5, 1);
        Directory.Found.Add(new FoundScreen("Other", "10.0.0.5:7707"));
        OpenMatchmaking();
        Assert.Equal("10.1.2.3:7707", Handler.addressField!.Text);
    }

    [Fact]
    public async Task ARealStoreAnswersACodeNoMatchHasAndThePhoneSaysSo()
    {
        await using var server = await LiveServer.StartAsync();
        // Replaced before the scene loads, so the join goes to the live server.
        Engine.Services.Set<IStoreOpener>(new ServerOpener(Engine, server));
        OpenMatchmaking();
        Handler.sessionCode!.Text = "123456";
        Handler.addressField!.Text = server.Address.ToString();
        Press("Key Join");
        // A live server answers in its own time, so the engine steps until the join is over and
        // not for a fixed number of frames.
        LiveServer.StepUntil(Engine, () => !Handler.Joining, "the store's answer");
        Assert.Equal(GameScenes.MobileMatchmaking, Engine.ActiveScene.Name);
        Assert.StartsWith("No match has the code 123456.", Handler.message!.Text.Replace('\n', ' '));
    }

    private sealed class ServerOpener(Engine.GameEngine engine, LiveServer server) : IStoreOpener
    {
        /// <summary>
        /// Ignores the address and hands out a device of the running server, with no problem to
        /// report.
        /// </summary>
        public IRealtimeStore? Open(string address, out string? problem)
        {
            problem = null;
            return server.Device(engine);
        }
    }
}
