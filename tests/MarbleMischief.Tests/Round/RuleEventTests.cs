using MarbleMischief.Board;
using MarbleMischief.Presentation;
using MarbleMischief.Scenes;
using K = MarbleMischief.RuleEventKind;

namespace MarbleMischief.Tests.RoundPlay;

/// <summary>A scripted round told through the rules' events: what happened, in order, by whom, under which marble.</summary>
public class RuleEventTests : RoundFixture
{
    private sealed class Recorder(SlotCaption caption) : IRuleEvents
    {
        public readonly List<(RuleEvent Event, string Caption)> Heard = [];

        public void Report(in RuleEvent e) => Heard.Add((e, new string(caption.Text)));
    }

    [Fact]
    public void ARoundsEventsComeInTheOrderTheRulesActWithTheirActorsAndMarbles()
    {
        // Red pushes Purple into the hole ahead of it and steps onto Purple's start cell, so
        // Purple's respawn pushes Red on. Teal walks onto a marble, Purple has lost its marbles,
        // Yellow turns, and the rat steps up to Yellow and bites.
        LoadCustom(
            [new(1, 2, 1, 0), new(2, 2, 2, 1), new(3, 6, 4, 0), new(4, 8, 3, 2)],
            [new(5, 8, 1, 0, [RatStart.Step])],
            OpenBoard((2, 3, GridManager.HOLE), (6, 5, GridManager.MARBLE), (9, 8, GridManager.MARBLE)));
        Confirm([1, 3, 2, 4], id => id switch { 1 => [1, 11, 11], 3 => [1, 11, 11], 4 => [5, 11, 11], _ => [11, 11, 11] });
        var caption = Engine.ActiveScene.FindObjectOfType<SlotCaption>()!;
        // Heard after the caption, which listens from its start: each entry sees the caption the event left.
        var recorder = new Recorder(caption);
        RuleEvents.In(Engine.ActiveScene)!.Listen(recorder);
        RunRound();

        var slot0 = recorder.Heard.Where(h => h.Event.Slot == 0).ToList();
        Assert.Equal(
        [
            "Play red marble 1", "Push red purple marble 1", "FallIntoHole purple marble 1", "Walk red marble 1",
            "Push purple red marble 1", "Respawn purple marble 1",
            "Play teal marble 1", "Walk teal marble 1", "Pickup teal marble 1",
            "Play purple marble 11",
            "Play yellow marble 5", "Turn yellow marble 5",
            "RatStep rat 5", "Walk rat 5", "RatBite rat 5 yellow", "Respawn yellow",
        ], slot0.Select(h => Say(h.Event)));
        Assert.All(recorder.Heard, h => Assert.Equal(1, h.Event.Round));
        Assert.Equal([0, 1, 2], recorder.Heard.Select(h => h.Event.Slot).Distinct());
        // Where each one happened: the hole, the marble's cell, the rat's new cell.
        Assert.Equal(new(2, 3), slot0.Single(h => h.Event.Kind == K.FallIntoHole).Event.Cell);
        Assert.Equal(1, slot0.Single(h => h.Event.Kind == K.FallIntoHole).Event.Amount);
        Assert.Equal(new(6, 5), slot0.Single(h => h.Event.Kind == K.Pickup).Event.Cell);
        Assert.Equal(new(8, 2), slot0.Single(h => h.Event is { Kind: K.Walk, Actor.IsRat: true }).Event.Cell);

        Assert.Equal(
        [
            "Red walks 1", "Red walks 1 and pushes Purple", "Red walks 1 and pushes Purple into a hole",
            "Teal walks 1", "Teal walks 1 and picks up a marble", "Purple waits", "Yellow turns right",
            "The rat steps", "The rat bites Yellow",
        ], slot0.Select(h => h.Caption).Distinct());
    }

    [Theory]
    // marble id, the event that follows its play: kind, other, amount
    [InlineData(8, K.Earthquake, 0, 1)]
    [InlineData(9, K.Bomb, 0, 3)]
    [InlineData(10, K.Daze, 0, 0)]
    [InlineData(12, K.Amplify, 0, 0)]
    [InlineData(13, K.Block, 2, 0)] // Purple was made after Red: its marble of this slot goes
    [InlineData(14, K.Swap, 2, 0)]
    [InlineData(15, K.RollerSkates, 0, 0)]
    public void ASpecialMarbleIsToldRightAfterItsPlay(int marble, K kind, int other, int amount)
    {
        LoadCustom([new(1, 2, 1, 0), new(2, 6, 6, 2)]);
        Confirm([1, 2], id => id == 1 ? [marble, 11, 11] : [11, 11, 11]);
        var recorder = new Recorder(Engine.ActiveScene.FindObjectOfType<SlotCaption>()!);
        RuleEvents.In(Engine.ActiveScene)!.Listen(recorder);
        RunRound();

        var heard = recorder.Heard.Select(h => h.Event).ToList();
        var play = heard.FindIndex(e => e.Kind == K.Play);
        Assert.Equal((K.Play, 1, marble), (heard[play].Kind, heard[play].Actor.Id, heard[play].Amount));
        var effect = heard[play + 1];
        Assert.Equal((kind, 1, other, amount, marble), (effect.Kind, effect.Actor.Id, effect.Other.Id, effect.Amount, effect.Marble));
    }

    private static string Say(RuleEvent e)
    {
        static string Who(EventActor a) => a.IsRat ? $"rat {a.Id}" : EventActor.ColourName(a.Id);
        var other = e.Other.IsSomeone ? " " + Who(e.Other) : "";
        var marble = e.Marble != 0 ? $" marble {e.Marble}" : "";
        return $"{e.Kind} {Who(e.Actor)}{other}{marble}";
    }
}
