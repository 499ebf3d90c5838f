using Xunit;

// The game keeps its modules as static singletons (one game per process): its tests run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
