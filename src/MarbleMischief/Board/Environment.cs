using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Board;

/// <summary>The water flow step: every player standing on water is carried one cell along its flow.</summary>
public sealed class Environment : Component
{
    public static List<WaterFlowDecider> waterFlowDeciders = [];

    protected override void Update()
    {
        if (DebugKeys.AreLive(Engine) && Engine.Input.GetKeyDown(Key.Z)) Turn();
    }

    public static void Turn()
    {
        var f = 0;
        var players = BoardState.PlayerPieces;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.TileUnder != GridManager.WATER) continue;
            WaterFlowDecider? piece = null;
            foreach (var candidate in waterFlowDeciders)
            {
                if (!GridManager.SamePosition(candidate.gridPos, player.Cell)) continue;
                piece = candidate;
                break;
            }
            // Water with no piece of its own has no flow: the player stays rather than drift
            // along whatever flow an earlier player's water had.
            if (piece is null) continue;
            f = piece.flowDirection;
            player.Log.Debug("hej");
            player.Log.Debug(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
            RuleEvents.In(player.GameObject.Scene)?.Report(RuleEventKind.WaterCarry, player.Actor, amount: f, cell: player.Cell);
            var facing = player.Facing;
            player.Facing = f;
            player.StepForward();
            player.Facing = facing;
        }
    }
}
