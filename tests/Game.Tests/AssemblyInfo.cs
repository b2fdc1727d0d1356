// The engine keeps process-wide state (objects, clocks, settings), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
