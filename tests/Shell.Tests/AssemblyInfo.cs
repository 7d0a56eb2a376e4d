// The tests share process-wide state (the application's folders, the applied settings).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
