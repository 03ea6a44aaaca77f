// The engine keeps one running host and process-wide caches, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
