// The surface tests drive the engine's static loop, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
