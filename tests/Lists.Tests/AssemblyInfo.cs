// The engine, the script VM and the service singletons are process-wide, so the tests of
// this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
