namespace MarbleMischief.EndToEnd.Tests;

/// <summary>Phones that cannot have what they ask for, through a real server: each is told why and given what it can have.</summary>
public sealed class JoiningTests
{
    [Fact]
    public void APhoneTypingACodeThatIsNoSessionIsToldSoAndStaysOnItsScene()
    {
        using var room = new Room();
        // It runs 300 game seconds and ends by itself: long enough to be told, and to stay.
        var phone = room.Phone(1, "phone", code: 424242, "--at", "300");
        phone.WaitForExit();
        Assert.Equal(0, phone.ExitCode);
        Assert.Contains("says: No match has the code 424242. Check the number on the TV.", phone.Lines);
        Assert.Equal(["scene Mobile Matchmaking"], phone.Lines.Where(l => l.StartsWith("scene ", StringComparison.Ordinal)));
    }

    [Fact]
    public void OfTwoPhonesPickingOneSeatTheFirstHoldsItAndTheOtherIsOfferedTheFreeSeats()
    {
        using var room = new Room();
        var screen = room.OpenScreen(4, playAgain: false);
        var first = room.Phone(2, "first");
        first.WaitFor("seat 2");
        var second = room.Phone(2, "second");
        var offer = second.WaitFor("offers seats 1 3 4");

        var lines = second.Lines.Take(offer.Index + 1).ToList();
        Assert.Contains("says: Purple was taken by another phone first. Pick a free seat.", lines);
        Assert.Equal("scene Choose Color", lines.Last(l => l.StartsWith("scene ", StringComparison.Ordinal)));
        Assert.DoesNotContain("seat 2", lines);
        // The screen counts seat 2 once, for the first phone, which keeps it.
        Assert.Equal(["seat 2 taken"], screen.Lines.Where(l => l.StartsWith("seat ", StringComparison.Ordinal)));
        Assert.DoesNotContain(first.Lines, l => l.StartsWith("scene Choose Color", StringComparison.Ordinal));
    }
}
