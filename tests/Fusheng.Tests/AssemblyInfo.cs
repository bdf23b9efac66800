// The engine's clock, scene singletons and hooks are process-wide, so tests in one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
