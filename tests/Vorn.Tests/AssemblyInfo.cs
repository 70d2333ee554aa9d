// The game's static state is process-wide: scene tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
