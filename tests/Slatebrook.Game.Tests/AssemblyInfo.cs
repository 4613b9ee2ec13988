// The engine keeps its world in statics, as the game code expects; tests share it, so run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
