// Tests that open a raylib window share one process-wide window and GL context, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
