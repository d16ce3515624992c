// The engine keeps its scene, clocks and scheduler in static state: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
