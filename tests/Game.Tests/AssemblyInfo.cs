// game singletons keep a static Instance; tests of the game run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
