// The runs share the engine's static state (settings, current tree, bus), so they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
