// The game keeps a few shared instances (the music component, the service container), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
