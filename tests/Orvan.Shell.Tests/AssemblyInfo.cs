// Shell and engine state is static (launch parameters, facade, log hub, device), so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
