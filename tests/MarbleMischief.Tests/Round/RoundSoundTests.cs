using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests.RoundPlay;

/// <summary>
/// Two scripted rounds in which every sound of the shared screen has its cause, played
/// headless: each clip is heard when its cause happens, on the source it belongs to, and the
/// ambience starts again each time it ends.
/// </summary>
public class RoundSoundTests : RoundFixture
{
    private const double Frame = 1.0 / 60;
    private const int Nothing = 11;

    // A marble ahead of player 1, a hole ahead of player 2; player 3 faces the board's edge and
    // then stands in player 1's way; player 4 has room to jump.
    private static readonly PlayerStart[] Starts =
        [new(1, 1, 0, 1), new(2, 1, 8, 1), new(3, 3, 0, 2), new(4, 9, 8, 3)];

    // By round, then player: the first round's moves (1 takes the marble and then pushes 3, 2
    // walks into the hole, 3 into the edge and then quakes, 4 jumps and then bombs); the second
    // round's specials, which draw at random and so come after every planned move.
    private static readonly Dictionary<int, int[]>[] Marbles =
    [
        new() { [1] = [1, 1, 12], [2] = [1, Nothing, Nothing], [3] = [1, 8, Nothing], [4] = [6, 9, Nothing] },
        new() { [1] = [15, Nothing, Nothing], [2] = [12, Nothing, Nothing], [3] = [10, Nothing, Nothing], [4] = [14, 13, Nothing] },
    ];

    // What a player's marble of a round's slot must be heard as, and on which source: a
    // player's voice ("3.medium", the pushed player's hop among them) or the round's own.
    private static readonly (int Round, int Slot, int Player, string Clip, string From)[] Causes =
    [
        (0, 0, 1, "pickupMarble", "1.quiet"), (0, 0, 1, "playerJump", "1.medium"),
        (0, 0, 3, "playerJump", "3.medium"), (0, 0, 3, "wallHit", "3.medium"),
        (0, 0, 4, "triggerBlink", "4.quiet"),
        (0, 1, 1, "playerJump", "1.medium"), (0, 1, 1, "pushHit", "1.medium"), (0, 1, 1, "playerJump", "3.medium"),
        (0, 1, 3, "triggerEarthquake", "round"), (0, 1, 4, "triggerBomb", "round"),
        (0, 2, 1, "triggerAmplifier", "round"),
        (1, 0, 1, "triggerRollerskates", "round"), (1, 0, 2, "triggerAmplifier", "round"),
        (1, 0, 3, "triggerDaze", "round"), (1, 0, 4, "triggerSwap", "round"),
        (1, 1, 4, "triggerBlock", "round"),
    ];

    [Fact]
    public void EveryClipOfTheScreenIsHeardAtItsMomentAndTheAmbienceNeverStops()
    {
        LoadCustom(Starts, rows: OpenBoard((2, 0, GridManager.MARBLE), (2, 8, GridManager.HOLE), (9, 4, GridManager.MARBLE)));
        var opened = Engine.Clock.Time;
        var confirmed = new List<(int Id, double At)>();
        foreach (var round in Marbles)
        {
            foreach (var id in new[] { 1, 2, 3, 4 })
            {
                Send(id, round[id][0], round[id][1], round[id][2]);
                Step();
                confirmed.Add((id, Engine.Clock.Time));
            }
            RunRound();
        }
        Run(2);

        var plays = Audio.Plays;
        string Where(AudioPlay play)
        {
            foreach (var p in TurnManager.players)
            {
                if (ReferenceEquals(play.SourceComponent, p.mediumAudio)) return $"{p.playerID}.medium";
                if (ReferenceEquals(play.SourceComponent, p.quiterAudio)) return $"{p.playerID}.quiet";
                if (ReferenceEquals(play.SourceComponent, p.GameObject.GetComponent<AudioSource>())) return $"{p.playerID}.own";
            }
            if (play.SourceComponent?.GameObject.GetComponent<TurnManager>() is not null) return "round";
            if (play.SourceComponent?.GameObject.GetComponent<UIDesktop>() is not null) return "display";
            return play.Source;
        }
        bool Heard(string clip, string source, double at, double late = Frame, double early = 0) =>
            plays.Any(p => p.Clip == clip && Where(p) == source && p.Time >= at - early - 1e-6 && p.Time <= at + late + 1e-6);
        string Around(double at) => string.Join(", ", plays.Where(p => Math.Abs(p.Time - at) < 1).Select(p => $"{p.Clip}@{Where(p)} {p.Time:0.000}"));

        // A ready shine comes on, with its ding, in the frame each phone's marbles arrive.
        foreach (var (id, at) in confirmed) Assert.True(Heard("playerReady", "display", at, 0), $"player {id} ready at {at}: {Around(at)}");

        // Each marble sounds one beat after its intent comes up, when it is played.
        var shows = Timeline.Where(e => e.What.EndsWith(" shows")).ToList();
        Assert.Equal(24, shows.Count);
        double Played(int round, int slot, int player) =>
            shows.Where(e => e.What == $"P{player} shows").ElementAt(round * 3 + slot).Time + TurnManager.DefaultTurnLength;
        foreach (var (round, slot, player, clip, from) in Causes)
        {
            var at = Played(round, slot, player);
            Assert.True(Heard(clip, from, at), $"round {round + 1}, slot {slot + 1}, player {player}: {clip} on {from} at {at:0.000}; heard {Around(at)}");
        }

        // Player 2 is seen back on its start a quarter second after its step into the hole.
        var fell = Played(0, 0, 2);
        Assert.True(Heard("characterFall", "2.own", fell + 0.25), $"the fall back at {fell + 0.25:0.000}: {Around(fell + 0.25)}");

        // Player 1's marble is counted on its card, with a chime, when its flight lands (the
        // flight's clock is a sum of frame times, so its last frame may fall either side).
        var took = Played(0, 0, 1);
        var lands = took + Player(1).Handler!.marbleTravelLength;
        Assert.True(Heard("marbleCounted", "display", lands, Frame, Frame), $"the count at {lands:0.000}: {Around(lands)}");
        Assert.Equal(1, Player(1).specialMarbleCount);

        // The bed starts with the level and again each time it ends, overlapping its fade.
        var beds = plays.Where(p => p.Clip == "ambience").Select(p => p.Time).ToList();
        var bed = GameSounds.For(Engine).Ambience;
        var every = bed.LengthSeconds - GameSounds.AmbienceFadeSeconds;
        Assert.Equal(opened, beds[0]);
        Assert.True(beds.Count >= 3, $"only {beds.Count} plays of the ambience in {Engine.Clock.Time - opened:0.0} s");
        for (var k = 1; k < beds.Count; k++) Assert.InRange(beds[k] - beds[k - 1], every - 1e-6, every + Frame + 1e-6);
        Assert.True(Engine.Clock.Time - beds[^1] < bed.LengthSeconds, "the ambience ran out");
        Assert.All(plays.Where(p => p.Clip == "ambience"), p => Assert.Equal(SceneAudio.ManagerName, p.Source));

        // Every clip the shared screen plays has been heard; the phone's own are not among them.
        string[] screen =
        [
            "ambience", "playerJump", "pushHit", "wallHit", "triggerBlink", "pickupMarble", "characterFall",
            "triggerEarthquake", "triggerBomb", "triggerDaze", "triggerAmplifier", "triggerBlock", "triggerSwap",
            "triggerRollerskates", "playerReady", "marbleCounted",
        ];
        Assert.Empty(screen.Except(plays.Select(p => p.Clip)));
        Assert.Empty(plays.Select(p => p.Clip).Distinct().Except(screen));
    }
}
