// Every test here owns its game, screen and data folder, so the classes run side by side; a game
// draws on a few cores of software GL, so three at a time leave the window assemblies room to draw.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]
