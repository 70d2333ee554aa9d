// The tests run one at a time. The game keeps no state in class fields (GameStaticsTests holds it to that), but
// Raylib has one window per process, several tests start X servers and real processes of the game, and many time
// the game's frames: side by side they would share the window and the machine's cores under each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
