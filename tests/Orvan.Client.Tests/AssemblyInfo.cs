// The smoke tests start whole shell processes with windows; running them side by side only slows both down.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
