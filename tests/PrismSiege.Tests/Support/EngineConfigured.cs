using System.Runtime.CompilerServices;
using PrismSiege.Game.Boot;

namespace PrismSiege.Tests;

/// <summary>
/// The executable tells the engine the game's screen before anything else runs; the tests do the
/// same, so an engine test sees the same screen whichever test ran before it.
/// </summary>
static class EngineConfigured
{
    [ModuleInitializer]
    internal static void Configure() => GameBoot.ConfigureEngine();
}
