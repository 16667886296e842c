using Xunit;

// The game's side runs on process-wide singletons (the current engine, the log), so classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
