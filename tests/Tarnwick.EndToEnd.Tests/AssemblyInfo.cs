// The game's registry is static, so these runs go one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
