// The game's engine keeps its state in statics (one game per process), and the load figures mean
// more on a quiet machine: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
