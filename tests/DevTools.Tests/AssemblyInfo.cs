// The engine keeps its state in statics and the window library allows one window per process,
// so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
