// The engine and the game keep process-wide state (the running engine, scene-wide instances), so
// tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
