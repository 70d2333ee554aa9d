/*
 * Lists the states a touch can report; Began is the default value.
 */
namespace Vorn.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
