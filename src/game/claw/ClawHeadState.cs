/*
 * Selects which of two angles ClawHead turns its tips toward.
 */
namespace Tarnwick.Pindle;

public enum ClawHeadState
{
    Open = 0,
    Closed = 1,
}
