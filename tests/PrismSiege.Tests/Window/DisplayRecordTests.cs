using PrismSiege.Desktop;

namespace PrismSiege.Tests;

public class DisplayRecordTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("prism-siege-display-").FullName;
    readonly string? displayBefore = Environment.GetEnvironmentVariable("DISPLAY");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", displayBefore);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void OnlyTheDisplayAWindowOpenedOnIsTrustedAndOpeningForgetsIt()
    {
        string path = Path.Combine(folder, "display-ok");
        Environment.SetEnvironmentVariable("DISPLAY", ":7");
        Assert.False(DisplayRecord.Trusted(path)); // never opened here
        DisplayRecord.Remember(path);
        Assert.True(DisplayRecord.Trusted(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        Environment.SetEnvironmentVariable("DISPLAY", ":8");
        Assert.False(DisplayRecord.Trusted(path)); // another display is checked the slow way
        Environment.SetEnvironmentVariable("DISPLAY", ":7");

        // While a window opens there is no record: a start that dies there leaves none behind.
        DisplayRecord.Forget(path);
        Assert.False(DisplayRecord.Trusted(path));
        Assert.False(DisplayRecord.Trusted(null));
    }

    [Fact]
    public void AnUnusableRecordMeansTheSlowCheck()
    {
        Environment.SetEnvironmentVariable("DISPLAY", ":7");
        string asFolder = Path.Combine(folder, "display-ok");
        Directory.CreateDirectory(asFolder); // something that cannot be read as the record
        Assert.False(DisplayRecord.Trusted(asFolder));
        DisplayRecord.Remember(asFolder); // cannot be written either: no exception
        DisplayRecord.Forget(Path.Combine(folder, "missing", "display-ok"));
        Assert.False(DisplayRecord.Trusted(Path.Combine(folder, "missing", "display-ok")));
    }
}
