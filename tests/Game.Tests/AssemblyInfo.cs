// The game keeps cross-scene state in static fields, as it must; tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
