/*
 * Brings the phone into five states for each of the four seats and measures the contrast of the
 * texts in the active scene. The session, the remembered match and the seat are set before the
 * scene opens; the match states then build on one another, from a dealt hand to a sent row to a
 * win.
 */
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Tests.Looks;
using Xunit.Abstractions;

namespace MarbleMischief.Tests.Phone;

/// <summary>Every text of the phone reads against what is behind it, in every seat's colour.</summary>
public class PhoneContrastTests(ITestOutputHelper output) : PhoneFixture
{
    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var state in new[] { "choose", "matchmaking", "hand", "sent", "won" })
            for (var seat = 1; seat <= 4; seat++)
                cases.Add(state, seat);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextReads(string state, int seat)
    {
        OpenMatch();
        // Another phone takes the next seat, wrapping from 4 to 1, so it never holds the seat
        // under test.
        Join("phone a", seat % 4 + 1);
        Memory.Remember(Address, Code, seat);
        MatchState.SetPhoneSeat(seat);
        switch (state)
        {
            case "choose":
                OpenScene(GameScenes.ChooseColor);
                break;
            case "matchmaking":
                MatchState.SetCodeKnown(false);
                OpenScene(GameScenes.MobileMatchmaking, codeKnown: false);
                break;
            default:
                Join(Me, seat);
                Push(ScreenDevice, new NewHandMessage(true));
                OpenScene(GameScenes.MobileInterface);
                Frames(3);
                var hand = Find<UIManager>();
                if (state != "hand")
                {
                    // Three picks fill the three bottom slots, so a full row is sent; both sent
                    // and won pass through here.
                    for (var i = 0; i < 3; i++) hand.ChooseRandomMarble();
                    Find<PhoneRelay>().SendAction();
                }
                if (state == "won") Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Won, seat));
                break;
        }
        Frames(30);
        var readings = TextContrast.Read(Engine.ActiveScene, 540, 960);
        foreach (var r in readings) output.WriteLine($"{r.Ratio,6:0.00}  {r.Text}");
        // Without any readings there would be no faults either, and the check below would pass on
        // an empty scene.
        Assert.NotEmpty(readings);
        Assert.Empty(TextContrast.Faults(Engine.ActiveScene, 540, 960, $"{state}, seat {seat}"));
    }
}
