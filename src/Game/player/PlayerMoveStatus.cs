/*
 * Movement states whose changes start or stop the run pose.
 */
namespace EntryTeam.Game.Players;

public enum PlayerMoveStatus
{
    NotMoving = 0,
    Crouching = 1,
    Walking = 2,
    Running = 3,
    /// <summary>
    /// StatusOf tests this first, so airborne overrides crouching.
    /// </summary>
    NotGrounded = 4,
    Landing = 5,
    Reloading = 6,
}
