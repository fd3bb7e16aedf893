using System.Numerics;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// The heads-up display of a level: per player id a slot with its ready shine, bag and
/// picked-up marble icons, and the play log of this round's order. After every change of a
/// player's count it decides whether that player has won or the board has run out of marbles.
/// </summary>
public sealed class UIDesktop : Component, IPickupDisplay
{
    public const string MarbleTag = Tags.SpecialMarble;
    public const string ChosenMarblesFlag = "chosen marbles";

    /// <summary>Container of the player-order icons, in the order added.</summary>
    public GameObject? playLogTransform;

    /// <summary>One player-order icon: an object with an image.</summary>
    public ObjectTemplate? iconTemplate;

    /// <summary>Canvas units from one icon of the play log to the next.</summary>
    public float iconSpacing = 72;

    /// <summary>Icon picture per player id, entry id − 1.</summary>
    public Sprite?[] playerSprite = [];

    public List<GameObject> playerBags = [];
    public List<GameObject> playerUIPosition = [];
    public List<Animator> playerBagsAnimator = [];
    public List<GameObject> playerPickupMarbles = [];

    /// <summary>Per player id, entry id − 1, the card's place for the planned marbles that find no room on the board.</summary>
    public List<GameObject> plannedRows = [];

    /// <summary>Set once a player has won in this scene: from then on no next-level check acts.</summary>
    public bool playerWin;

    /// <summary>The match, told of a win.</summary>
    public IMatchView? match;

    /// <summary>The player id whose win this scene declared; 0 before.</summary>
    public int Winner { get; private set; }

    // The count each card shows, by id − 1; −1 before a player's first update, which shows the
    // count the player brings from the last level and is not a pickup.
    private readonly int[] _shown = [-1, -1, -1, -1];

    public void ToggleReadyShine(int playerID, bool isShining)
    {
        var slot = Entry(playerUIPosition, playerID);
        if (slot is null || slot.Children.Count == 0) return;
        slot.Children[0].SetActive(isShining);
        if (isShining && GameObject.GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(Scene.FindObjectOfType<ISoundBank>()?.GetClip(GameSound.PlayerReady));
    }

    public void InstantiatePlayerOrder(int playerId)
    {
        if (iconTemplate is null || playLogTransform is null) return;
        var index = playLogTransform.Children.Count;
        var icon = Scene.Instantiate(iconTemplate, GameObject.Position);
        icon.SetParent(playLogTransform);
        // Its place in the log's row, after the icons already there, not the spot it was copied at.
        icon.LocalPosition = Vector3.Zero;
        if (icon.GetComponent<WidgetRect>() is { } rect) rect.Position = new Vector2(iconSpacing * index, 0);
        var image = icon.GetComponent<Image>();
        if (image is not null && playerId >= 1 && playerId <= playerSprite.Length) image.Sprite = playerSprite[playerId - 1];
    }

    public void ClearPlayerOrder()
    {
        if (playLogTransform is null) return;
        foreach (var icon in playLogTransform.Children.ToArray()) Scene.Destroy(icon);
    }

    /// <summary>Shows the player's picked-up marbles; three win, and otherwise an empty board ends the level half a second later.</summary>
    public void UpdatePickupMarbles(GameObject player)
    {
        var properties = player.GetComponent<IShownPlayer>();
        if (properties is null) return;
        var count = properties.MarbleCount;
        var icons = Entry(playerPickupMarbles, properties.PlayerNumber);
        if (icons is not null)
        {
            // The slot has three icons; a count above three (play going on after a win) shows all three.
            var shown = Math.Min(count, icons.Children.Count);
            for (var k = 0; k < shown; k++) icons.Children[k].SetActive(true);
        }
        Chime(properties.PlayerNumber, count);
        if (count >= 3 && !playerWin)
        {
            match?.DeclareWin(properties.PlayerNumber);
            playerWin = true;
            Winner = properties.PlayerNumber;
        }
        if (!playerWin) StartSequence(NewLevel());
    }

    /// <summary>Shows a count the rules did not make (a round played again from its record): no chime, no check for a win.</summary>
    public void ShowCount(GameObject player)
    {
        if (player.GetComponent<IShownPlayer>() is not { } shown || Entry(playerPickupMarbles, shown.PlayerNumber) is not { } icons) return;
        for (var k = 0; k < icons.Children.Count; k++) icons.Children[k].SetActive(k < shown.MarbleCount);
        if (shown.PlayerNumber >= 1 && shown.PlayerNumber <= _shown.Length) _shown[shown.PlayerNumber - 1] = shown.MarbleCount;
    }

    // A count gone up on a card rings, on the display's own source.
    private void Chime(int playerID, int count)
    {
        if (playerID < 1 || playerID > _shown.Length) return;
        var before = _shown[playerID - 1];
        _shown[playerID - 1] = count;
        if (before < 0 || count <= before) return;
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(Scene.FindObjectOfType<ISoundBank>()?.GetClip(GameSound.MarbleCounted));
    }

    public IEnumerator<Wait> NewLevel()
    {
        yield return Wait.Seconds(0.5f);
        if (playerWin || Scene.FindWithTag(MarbleTag) is not null) yield break;
        Scene.FindObjectOfType<ILevelFlow>()?.NextLevel();
    }

    public void TurnOnMarbleBagAnimation()
    {
        foreach (var animator in playerBagsAnimator) animator.SetBool(ChosenMarblesFlag, false);
    }

    public void TurnOffMarbleBagAnimation(int playerID)
    {
        Entry(playerBags, playerID)?.GetComponent<Animator>()?.SetBool(ChosenMarblesFlag, true);
        ToggleReadyShine(playerID, true);
    }

    public void TogglePlayerBags(bool showBags, int playerID)
    {
        if (showBags)
        {
            foreach (var bag in playerBags)
                if (bag.GetComponent<Image>() is { } image) image.Enabled = true;
            return;
        }
        var slot = Entry(playerUIPosition, playerID);
        if (slot is not null && slot.Children.Count > 1 && slot.Children[1].GetComponent<Image>() is { } hidden) hidden.Enabled = false;
    }

    // Per-player lists are indexed by id − 1; an id outside them names no slot.
    private static GameObject? Entry(List<GameObject> list, int playerID) =>
        playerID >= 1 && playerID <= list.Count ? list[playerID - 1] : null;
}
