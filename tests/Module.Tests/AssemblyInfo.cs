// The engine has one world per process: tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
