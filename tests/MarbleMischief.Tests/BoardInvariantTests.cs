using MarbleMischief.Scenes;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Engine.Input;
using MarbleMischief.Round;

namespace MarbleMischief.Tests;

/// <summary>
/// Random key play on every level scene: whatever the keys, once the board has settled the grid
/// and the characters agree, no two characters share a cell, and each is drawn on its own.
/// </summary>
public class BoardInvariantTests : SceneFixture
{
    private static readonly Key[] Play =
    [
        Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6,
        Key.W, Key.W, Key.W, Key.W, Key.A, Key.D, Key.Q, Key.E, Key.B, Key.B, Key.L, Key.L, Key.Z,
    ];

    [Theory]
    [InlineData(1, 11)]
    [InlineData(1, 12)]
    [InlineData(2, 21)]
    [InlineData(2, 22)]
    [InlineData(3, 31)]
    [InlineData(3, 32)]
    [InlineData(4, 41)]
    [InlineData(4, 42)]
    [InlineData(5, 51)]
    [InlineData(5, 52)]
    public void RandomKeysNeverLeaveTheGridAndTheCharactersDisagreeing(int level, int seed)
    {
        LoadLevel(level);
        var random = new Random(seed);
        var played = new List<string>();
        for (var burst = 0; burst < 40; burst++)
        {
            // A burst of keys, several a frame at times, faster than the animations end.
            for (var frame = random.Next(1, 12); frame > 0; frame--)
            {
                var keys = Enumerable.Range(0, random.Next(0, 3)).Select(_ => Play[random.Next(Play.Length)]).ToArray();
                played.Add(string.Join(' ', keys));
                Press(keys);
            }
            LevelReplay.Settle(Engine);
            played.Add("(settled)");
            var faults = BoardFaults();
            Assert.True(faults.Count == 0, $"after the keys\n{string.Join('\n', played)}\n{string.Join('\n', faults)}");
        }
    }
}
