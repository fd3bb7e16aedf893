using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Board;

/// <summary>
/// Lays the board out in the world from the grid, and owns the one mapping from a cell to a
/// world point. Grid x runs down and to the right on the screen, grid y up and to the right.
/// </summary>
public sealed class GridGenerator : Component
{
    public GridManager? grid;
    public ObjectTemplate? mysteryMarble;
    public ObjectTemplate? hitEffect;
    public ObjectTemplate? tileToCopy;
    public ObjectTemplate? bomb;
    public Sprite?[] tileSprites = new Sprite?[17];
    public Sprite? tileHoleSprite;

    /// <summary>World (x, y) of the ground tile the board is measured from.</summary>
    public Vector2 tileOrigin;

    public int tileSpriteChosen;
    public GameObject? newTile;
    public GameObject? newMysteryMarble;
    public GameObject? newHit;

    public float tileSize => 1;

    /// <summary>The world point of a cell, where marbles, blasts and characters stand.</summary>
    public Vector2 GetRealWorldPosition(Vector2 gridPosition) => GridToWorld(gridPosition, tileSize, tileOrigin);

    public static Vector2 GridToWorld(Vector2 gridPosition, float s, Vector2 origin) => new(
        s * gridPosition.X + s * gridPosition.Y + origin.X - 1,
        (s * gridPosition.Y - s * gridPosition.X) * 0.5f + origin.Y + 1.5f);

    // The grid's characters are placed by now (the grid manager is made first and places
    // them at its start); their cells get plain ground like any other.
    protected override void Start()
    {
        BoardState.SetLevel(Scene.BuildIndex - 1);
        grid = FindInParents();
        if (grid is null || tileToCopy is null) return;
        var level = grid.levels[GridManager.currentLevel];
        var s = tileSize;
        var random = Engine.Random.Presentation;
        for (var i = 0; i < level.GetLength(0); i++)
        {
            for (var j = 0; j < level.GetLength(1); j++)
            {
                var code = level[i, j];
                if (code == GridManager.EMPTY) continue;
                var at = new Vector3(s * i + s * j + tileOrigin.X - 1, (s * j - s * i) * 0.5f + tileOrigin.Y + 0.5f, 0);
                newTile = Scene.Instantiate(tileToCopy, at, 0, GameObject);
                var renderer = newTile.GetComponentInChildren<SpriteRenderer>();
                tileSpriteChosen = random.Range(0, tileSprites.Length);
                if (renderer is not null)
                {
                    renderer.SortingOrder = 0;
                    renderer.Sprite = tileSprites[tileSpriteChosen];
                }
                if (code == GridManager.HOLE && tileHoleSprite is not null)
                {
                    if (renderer is not null) renderer.Sprite = tileHoleSprite;
                }
                else if (code == GridManager.MARBLE && mysteryMarble is not null)
                {
                    var world = GetRealWorldPosition(new Vector2(i, j));
                    newMysteryMarble = Scene.Instantiate(mysteryMarble, new Vector3(world, 0));
                    var marble = newMysteryMarble.GetComponent<MysteryMarble>();
                    if (marble is not null) marble.gridPosition = new Vector2(i, j);
                }
            }
        }
    }

    private GridManager? FindInParents()
    {
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<GridManager>() is { } found) return found;
        return null;
    }

    /// <summary>The effect of a character hitting the board's edge, where it stands; the effect ends itself.</summary>
    public void OnHitWall(GameObject characterToApplyEffect)
    {
        if (hitEffect is null) return;
        var p = characterToApplyEffect.Position;
        newHit = Scene.Instantiate(hitEffect, new Vector3(p.X, p.Y, 0));
    }

    /// <summary>A blast on one cell, gone 1.5 s later.</summary>
    public void DeployBomb(Vector2 destination)
    {
        if (bomb is null) return;
        var copy = Scene.Instantiate(bomb, new Vector3(GetRealWorldPosition(destination), 0));
        Scene.Destroy(copy, 1.5f);
    }
}
