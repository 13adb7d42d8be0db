// Engine and UI state is static (the frame loop, input, the event system), so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
