// The packer installs the scrambling keys process-wide and the package reader caches open archives, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
