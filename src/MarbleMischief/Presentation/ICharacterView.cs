using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// How a character is drawn: which view faces the player, the skin of its colour, and the
/// jump, turn and attack animations. A character without one simply is not animated.
/// </summary>
public interface ICharacterView
{
    void UpdateSkeleton(int addToDirectionID);

    void SetAnimation(MoveKind dataID, GameObject character, bool wallJump, bool ratAttack);

    void UpdateSkinBasedOnPlayerID();
}
