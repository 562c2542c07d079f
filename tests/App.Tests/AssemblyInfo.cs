using Xunit;

// The engine runtime, the app's registry and its storage root are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
