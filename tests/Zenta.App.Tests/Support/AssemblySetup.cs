// The app is one per process (static instances, one AppHost), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
