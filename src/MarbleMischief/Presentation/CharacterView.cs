using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Skeletons;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Presentation;

/// <summary>
/// How a character is drawn: a front and a back skeleton as children, one shown at a time,
/// turned and mirrored to the facing; the skin of the player's colour; the jump, bounce and
/// attack that go with a move, and the idle that follows them. The names of the fields are
/// those the character's art is authored with.
/// </summary>
public sealed class CharacterView : Component, ICharacterView
{
    public const string FrontName = "Front_Skeleton";
    public const string BackName = "Back_Skeleton";

    /// <summary>How far a rat's shown view leans towards the side it faces, in degrees.</summary>
    public const float RatLean = 13;

    public SkeletonAnimation? frontSkeleton;
    public SkeletonAnimation? backSkeleton;
    public bool usingFrontSkeleton;
    public SkeletonClip? frontIdle, frontIdle2, frontIdle3;
    public SkeletonClip? backIdle, backIdle2, backIdle3;
    public SkeletonClip? frontJump, backJump;
    public SkeletonClip? frontAttack, backAttack;
    public SkeletonClip? nextIdleAnimation, nextJumpAnimation, nextAttackAnimation;
    public float jumpAnimationSpeed = 5;

    private IShownCharacter? _mover;

    private IShownCharacter? Mover => _mover ??= GameObject.GetComponent<IShownCharacter>();

    /// <summary>The view on screen now; none until both views are known.</summary>
    public SkeletonAnimation? Shown => usingFrontSkeleton ? frontSkeleton : backSkeleton;

    public void UpdateSkeleton(int addToDirectionID)
    {
        var d = (Mover?.Facing ?? 0) + addToDirectionID;
        switch (d)
        {
            case 1 or -3: SetSkeleton(false, true); break;
            case 2 or -2: SetSkeleton(true, true); break;
            case 3 or -1: SetSkeleton(true, false); break;
            default: SetSkeleton(false, false); break;
        }
    }

    public void SetSkeleton(bool facingLeft, bool front)
    {
        FindViews();
        if (front)
        {
            nextIdleAnimation = frontIdle;
            nextJumpAnimation = frontJump;
            usingFrontSkeleton = true;
        }
        else
        {
            nextIdleAnimation = backIdle;
            nextJumpAnimation = backJump;
            usingFrontSkeleton = false;
        }
        var tag = GameObject.Tag;
        if (tag is not (Tags.Player or Tags.Enemy)) return;
        if (tag == Tags.Enemy)
        {
            var attack = front ? frontAttack : backAttack;
            if (attack is not null) nextAttackAnimation = attack;
        }
        var shown = front ? frontSkeleton : backSkeleton;
        var hidden = front ? backSkeleton : frontSkeleton;
        // The back view is drawn facing the other way, so the same mirroring turns it the other way round.
        var mirrored = front == facingLeft;
        if (shown is not null)
        {
            shown.GameObject.ScaleX = mirrored ? -1 : 1;
            shown.Shown = true;
            if (tag == Tags.Enemy) shown.GameObject.Rotation = front == facingLeft ? -RatLean : RatLean;
        }
        if (hidden is not null) hidden.Shown = false;
    }

    public void UpdateSkinBasedOnPlayerID()
    {
        FindViews();
        string frontSkin, backSkin;
        if (GameObject.GetComponent<IShownPlayer>() is { } player)
        {
            frontSkin = backSkin = PlayerSkin(player.PlayerNumber);
        }
        else if (GameObject.GetComponent<IShownRat>() is { } rat)
        {
            (frontSkin, backSkin) = RatSkins(rat.RatNumber);
        }
        else
        {
            return;
        }
        Wear(frontSkeleton, frontSkin);
        Wear(backSkeleton, backSkin);
    }

    public static string PlayerSkin(int playerID) => playerID switch
    {
        1 => "red",
        2 => "purple",
        3 => "turquoise",
        4 => "yellow",
        _ => SkeletonData.DefaultSkinName,
    };

    public static (string Front, string Back) RatSkins(int enemyID) =>
        enemyID == 5 ? ("Blå front", "Blå back") : (SkeletonData.DefaultSkinName, SkeletonData.DefaultSkinName);

    public void SetAnimation(MoveKind dataID, GameObject character, bool wallJump, bool ratAttack)
    {
        if (frontSkeleton is null || backSkeleton is null) return;
        var view = Shown!;
        if (ratAttack)
        {
            if (nextAttackAnimation is not null) view.Play(0, nextAttackAnimation, false, jumpAnimationSpeed);
            if (nextIdleAnimation is not null)
                view.AddAnimation(0, nextIdleAnimation, true, character.GetComponent<AnimationCurveHandler>()?.jumpProgressLength ?? 0);
            return;
        }
        if (dataID == MoveKind.Turn && !wallJump)
        {
            SettleAfter(0.5f);
        }
        else if (wallJump || dataID == MoveKind.Walk)
        {
            view.TimeScale = jumpAnimationSpeed;
            var jumpTakes = 0f;
            if (nextJumpAnimation is not null) jumpTakes = view.Play(0, nextJumpAnimation, false) / jumpAnimationSpeed;
            SettleAfter(jumpTakes);
        }
        character.GetComponent<RandomAnimationHandler>()?.StartRandomizeIdleAnimation(character);
    }

    public void RepeatIdleRandomizer(GameObject character) =>
        GameObject.GetComponent<RandomAnimationHandler>()?.StartRandomizeIdleAnimation(character);

    /// <summary>After a move, the view shown then settles into its idle at its own pace.</summary>
    private void Settle()
    {
        Log.Debug("ready for jump");
        if (Shown is not { } view) return;
        if (nextIdleAnimation is not null) view.Play(0, nextIdleAnimation, true);
        view.TimeScale = 1;
    }

    // Every move settles on its own routine, and the routines are used again once they are over:
    // a round of moves makes nothing new.
    private readonly Stack<Settling> _settlings = new();

    private void SettleAfter(float seconds)
    {
        var settling = _settlings.TryPop(out var spare) ? spare : new Settling(this);
        settling.Begin(seconds);
        LaunchSequence(settling);
    }

    /// <summary>The wait before a view settles, as an object the view keeps and starts again.</summary>
    private sealed class Settling(CharacterView view) : IEnumerator<Wait>
    {
        private float _seconds;
        private int _line;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public void Begin(float seconds)
        {
            _seconds = seconds;
            _line = 0;
        }

        public bool MoveNext()
        {
            switch (_line++)
            {
                case 0:
                    Current = Wait.Seconds(_seconds);
                    return true;
                case 1:
                    view.Settle();
                    view._settlings.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _line = 0;

        public void Dispose() { }
    }

    private void FindViews()
    {
        if (frontSkeleton is not null && backSkeleton is not null) return;
        foreach (var child in GameObject.Children)
        {
            if (child.IsDestroyed || child.GetComponent<SkeletonAnimation>() is not { } view) continue;
            if (frontSkeleton is null && child.Name == FrontName) frontSkeleton = view;
            else if (backSkeleton is null && child.Name == BackName) backSkeleton = view;
        }
    }

    private static void Wear(SkeletonAnimation? view, string skin)
    {
        if (view is null) return;
        view.InitialSkinName = skin;
        view.Initialize(true);
    }
}
