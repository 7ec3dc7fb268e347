// Tests share static state (singletons, settings): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
