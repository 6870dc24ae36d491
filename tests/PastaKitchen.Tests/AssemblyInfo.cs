// The game keeps class-wide state (GameManager, the service instances), so tests share one engine at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
