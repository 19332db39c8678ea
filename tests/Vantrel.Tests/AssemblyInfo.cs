// Hosts share class-wide engine state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
