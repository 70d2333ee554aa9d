using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// One settled move of a recorded game: the game just before it (as the game held it; a search is given only what a
/// player sees of it), the move made, and the replay's steps at which the game stood before it and had settled after.
/// </summary>
public readonly record struct PlayedMove(GameState Before, Move Move, long StepBefore, long StepAfter);
