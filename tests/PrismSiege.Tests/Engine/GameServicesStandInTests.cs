/*
 * Exercises LocalGameServices, which plays sign-in, scores and event counters locally on top of a
 * PersistentStore. Answers come through callbacks that arrive as HeadlessHost advances time, so
 * the tests make a call, advance the host and then look at the result. Properties such as
 * signInFails, signInThrows and reportsFail select the failing paths. Tests of lasting data open a
 * second instance on the same file.
 */
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

public class GameServicesStandInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own folder,
    /// which Dispose removes.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("ps-games").FullName;
    string File => Path.Combine(dir, "services.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void SignInAnswersAfterItsDelay(bool fails, bool throws, bool signedIn)
    {
        var host = new HeadlessHost();
        var gs = new LocalGameServices(Platform.Storage.PersistentStore.InMemory()) { signInSeconds = 0.5f, signInFails = fails, signInThrows = throws };
        // Null means no answer yet, which keeps a late callback apart from a refusal. At 0.3 s of
        // the 0.5 s delay it is still null; at 0.6 s it is set.
        bool? answer = null;
        gs.localUser.Authenticate(ok => answer = ok);
        host.Advance(0.3f);
        Assert.Null(answer);
        host.Advance(0.3f);
        Assert.Equal(signedIn, answer);
        Assert.Equal(signedIn, gs.IsSignedIn());
        gs.SignOut();
        Assert.False(gs.IsSignedIn());
    }

    [Fact]
    public void AStandInToldToThrowThrowsAtTheCall()
    {
        var gs = new LocalGameServices(Platform.Storage.PersistentStore.InMemory()) { signInThrows = true };
        Assert.Throws<InvalidOperationException>(() => gs.localUser.Authenticate(_ => { }));
    }

    [Fact]
    public void ReportsAndCountersAreKeptInTheFileAndTheBestIsKept()
    {
        var host = new HeadlessHost();
        var gs = LocalGameServices.Open(File);
        gs.SetBoard("score", "Total score", ("Nova", 500));
        var results = new List<bool>();
        // The lower score comes second on purpose: the best must stay 300 while the report count
        // still rises to 2.
        gs.ReportScore(300, "score", results.Add);
        gs.ReportScore(200, "score", results.Add);
        gs.IncrementEvent("coins", 25);
        gs.IncrementEvent("coins", 5);
        host.Advance(0.5f);
        Assert.Equal(new[] { true, true }, results);

        var again = LocalGameServices.Open(File);
        again.SetBoard("score", "Total score", ("Nova", 500));
        Assert.Equal(300, again.BestOf("score"));
        Assert.Equal(2, again.ReportCount("score"));
        Assert.Equal(30, again.EventCount("coins"));
        Assert.Equal(gs.localUser.id, again.localUser.id);
        var entries = again.Entries("score");
        // Entries run from the highest score down: Nova with 500, then the local player with 300.
        Assert.Equal(new[] { "Nova", again.localUser.userName }, entries.Select(e => e.name));
        Assert.True(entries[1].mine);
    }

    [Fact]
    public void AFailingReportSaysSo()
    {
        var host = new HeadlessHost();
        var gs = new LocalGameServices(Platform.Storage.PersistentStore.InMemory()) { reportsFail = true };
        bool? ok = null;
        gs.ReportScore(10, "score", r => ok = r);
        host.Advance(0.5f);
        // Assert.False also fails on null, so this proves that the callback ran.
        Assert.False(ok);
        Assert.Null(gs.BestOf("score"));
    }
}
