// Each test starts a viewer with a window; run them one after another as tests/App.Tests does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
