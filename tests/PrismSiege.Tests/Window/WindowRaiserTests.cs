/*
 * Checks how a second start reaches the running game through a named pipe derived from the data
 * folder, and how the notice it causes is shown. The first test runs asker and listener in one
 * process, counting raises in a shared integer that the listener's callback increments. The second
 * drives a headless host step by step and reads the texts on screen.
 */
using System.IO.Pipes;
using System.Text;
using PrismSiege.Desktop;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

/// <summary>A second start reaching the game that holds its folder, and the notice that says why.</summary>
public class WindowRaiserTests
{
    static string Folder() => Path.Combine(Path.GetTempPath(), "prism-siege-raise-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Polls every 20 ms, because the callback may run after Ask has returned. The condition is
    /// read once more after the deadline, so a success during the last sleep still counts.
    /// </summary>
    static bool WaitFor(Func<bool> done, int ms = 5000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < ms) Thread.Sleep(20);
        return done();
    }

    [Fact]
    public void ASecondStartIsHeardByTheHolderOfItsFolderAndNoOther()
    {
        string folder = Folder(), other = Folder();
        // Nobody holds the folder: the ask gives up quickly.
        Assert.False(WindowRaiser.Ask(folder, timeoutMs: 200));
        // A trailing separator must not change the name, or two spellings of one folder would miss
        // each other.
        Assert.Equal(WindowRaiser.PipeName(folder), WindowRaiser.PipeName(folder + Path.DirectorySeparatorChar));
        Assert.NotEqual(WindowRaiser.PipeName(folder), WindowRaiser.PipeName(other));

        int asked = 0;
        using (WindowRaiser.Listen(folder, () => Interlocked.Increment(ref asked)))
        {
            Assert.False(WindowRaiser.Ask(other, timeoutMs: 200));
            Assert.True(WindowRaiser.Ask(folder));
            Assert.True(WaitFor(() => Volatile.Read(ref asked) == 1));
            // Anything but the one request is not taken as one, and the listener goes on.
            using (var pipe = new NamedPipeClientStream(".", WindowRaiser.PipeName(folder), PipeDirection.Out, PipeOptions.CurrentUserOnly))
            {
                pipe.Connect(2000);
                pipe.Write(Encoding.ASCII.GetBytes("quit!\n"));
            }
            Assert.True(WindowRaiser.Ask(folder));
            Assert.True(WaitFor(() => Volatile.Read(ref asked) == 2));
            // WaitFor returns as soon as the count is 2, so this pause lets a late extra raise,
            // such as one from the rejected bytes, show up as 3.
            Thread.Sleep(100);
            Assert.Equal(2, Volatile.Read(ref asked));
        }
        // Closed with the window: nobody answers any more.
        Assert.False(WindowRaiser.Ask(folder, timeoutMs: 200));
    }

    [Fact]
    public void TheNoticeSaysWhyAndGoesByItselfEvenWhileTheGameIsPaused()
    {
        var host = LevelRig.Start(LevelRig.Content(new[] { LevelRig.Level(2) }), quietEnemies: true);
        Time.timeScale = 0f;
        NoticeCard.Show(DesktopHost.SecondStartTitle, DesktopHost.SecondStartMessage);
        host.Step();
        Assert.Contains(DesktopHost.SecondStartTitle, Seen.Texts(host));
        Assert.True(Seen.ShowsPart(host, "same data folder"));
        // Stops about a second short of the notice's lifetime; the 1.5 s that follow carry it
        // about half a second past the end.
        host.Advance(NoticeCard.Seconds - 1f);
        Assert.NotNull(NoticeCard.current);
        host.Advance(1.5f);
        Assert.Null(NoticeCard.current);
        Assert.DoesNotContain(DesktopHost.SecondStartTitle, Seen.Texts(host));
    }
}
