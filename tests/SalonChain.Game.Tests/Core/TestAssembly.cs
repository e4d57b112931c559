// Game tests share the game's static singletons: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
