// The game keeps its match in static fields, as the seed's rules are written against them: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
