// The engine's scene is process-global, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
