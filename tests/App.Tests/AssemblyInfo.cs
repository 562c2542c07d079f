// Tests drive one engine runtime at a time: it is the current runtime of the process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
