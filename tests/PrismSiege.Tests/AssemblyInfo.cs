// The engine's world, clock, input, screen, log and the game's run are one per process, and a few
// tests change the process's environment (DISPLAY, XDG_DATA_HOME, the opener), so every test runs
// in one collection, one at a time, with the run ended after each. Only tests that do nothing in
// this process but start programs of their own, with what they need given explicitly, take a
// collection of their own (named after the class) and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
[assembly: PrismSiege.Tests.FreshRun]
