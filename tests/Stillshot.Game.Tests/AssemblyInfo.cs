// The engine keeps one current instance in static state, so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
