// Tests that drive a Runtime share process-wide state (the current runtime): run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
