// Every test here draws in the one test window of the process (and the engine and the game keep
// process-wide state), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
