using Xunit;

// Each test drives a whole app on its own display; run side by side they starve each other of the
// software renderer and their timed steps (5 s autosave, double clicks) stop being reliable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
