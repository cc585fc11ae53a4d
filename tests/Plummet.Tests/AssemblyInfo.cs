// Game tests share the controllers' static instance slots, so one game runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
