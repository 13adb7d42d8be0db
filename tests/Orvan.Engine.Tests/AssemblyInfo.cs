// Engine state is static (log hub, preferences, app host, input), so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
