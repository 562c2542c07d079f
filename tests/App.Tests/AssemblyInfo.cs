using Xunit;

// One test at a time: the working directory, the environment and what is still kept in statics are the process's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
