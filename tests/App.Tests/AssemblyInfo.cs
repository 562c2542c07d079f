using Xunit;

// Runtimes are current per thread and per process: tests that step one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
