using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>The built game as a player starts it from a terminal: its own process, the two streams apart.</summary>
internal static class GameProcess
{
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(null, args);

    /// <param name="unset">Variables of this process's environment the game does not get.</param>
    public static (int code, string stdout, string stderr) Run(string[]? unset, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var name in unset ?? Array.Empty<string>()) psi.Environment.Remove(name);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
