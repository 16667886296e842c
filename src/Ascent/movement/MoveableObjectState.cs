/*
 * Phases of a walk: idle, waiting for a path, following it.
 */
namespace Ascent.Movement;

public enum MoveableObjectState
{
    Idle = 0,
    AwaitingPath = 1,
    FollowingPath = 2,
}
