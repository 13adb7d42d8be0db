// The command-line tests start servers and child processes; keep the tests one at a time like the other assemblies.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
