// The tests run one at a time. The game keeps its state in class fields (the running game, the score, the player's
// card, the controllers' flags: what GameStatics.Reset puts back), and
// Raylib has one window per process; every game the tests start resets all of it. Side by side, two tests reset
// and play the same state under each other: turned on, a run fails more than half the tests and then aborts.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
