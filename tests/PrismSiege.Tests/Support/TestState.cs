using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

/// <summary>How a test starts a run: through the game's boot, kept in memory, quiet and repeatable.</summary>
static class TestState
{
    /// <summary>
    /// A headless run on the content given: memory store, placeholder sounds, seed 1234, a fixed
    /// GDPR answer (the machine's own region must not decide what a test sees), addresses opened
    /// by a program that does nothing, the log kept off the console.
    /// </summary>
    public static BootConfig Config(GameContent content, PersistentStore? store = null) => new()
    {
        content = content,
        store = store,
        seed = 1234,
        placeholderSounds = true,
        gdprAnswer = false,
        urlOpener = OperatingSystem.IsWindows() ? "cmd.exe" : "true",
        logToConsole = false,
    };

    /// <summary>Ends whatever run a test left: the run is dropped with every value it owned.</summary>
    public static void Reset()
    {
        GameBoot.End();
        PrismSiege.Platform.Core.Log.console = false;
    }
}
