// Tests that make an engine runtime share process-wide state: run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
