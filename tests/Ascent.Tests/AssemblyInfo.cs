using Xunit;

// The game keeps process-wide singletons (the event bus, the scheduler, the current engine), so test classes
// must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
