// The engine keeps one world per process; tests share it, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestCollectionOrderer("Cobbleroam.TestSupport.NameOrder", "Cobbleroam.PuzzleWindow.Tests")]
