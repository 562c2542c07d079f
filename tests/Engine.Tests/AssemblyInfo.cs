using Xunit;

// Every test here runs a Runtime, which owns its thread's current-runtime slot and synchronization context.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
