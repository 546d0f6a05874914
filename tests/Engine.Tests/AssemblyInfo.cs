// The engine keeps its clocks, input, preferences and asset root in statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
