// The engine keeps one current player per process (statics like Time), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
