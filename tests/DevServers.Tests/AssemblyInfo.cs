// The tests redirect the console and start servers; one at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
