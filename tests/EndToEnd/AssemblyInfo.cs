using Xunit;

// Each test runs a real app on its own X server with a software renderer: a few at a time.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
