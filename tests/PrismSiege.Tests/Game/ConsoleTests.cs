using System.Text;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

/// <summary>A console that cannot be written (closed, or on a full disk) is never the game's problem.</summary>
public class ConsoleTests
{
    /// <summary>Standard output on a disk with no room left.</summary>
    sealed class FullDiskWriter : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void TheStartGoesOnToTheMenuWhenTheConsoleRefusesEveryLine()
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        try
        {
            Console.SetOut(new FullDiskWriter());
            Console.SetError(new FullDiskWriter());
            var quick = LevelRig.Level(1, new[] { 2f });
            var config = TestState.Config(LevelRig.Content(new[] { quick, quick }));
            config.logToConsole = true;
            var host = GameBoot.Start(config).host!;
            Log.Clear();

            // The consent panel comes first on a fresh store; it logs as it wakes.
            host.world.LoadSceneNow(Global.loaderSceneName);
            Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName
                || EngineObject.FindObjectOfType<Game.Services.Consent>() != null, 5f), "the start got past Loading...");
            host.Step(30);
            Log.Info("one more line");

            Assert.DoesNotContain(Log.Entries, e => e.level == LogLevel.Exception);
            Assert.True(Log.Contains("one more line"));
        }
        finally
        {
            TestState.Reset();
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }
}
