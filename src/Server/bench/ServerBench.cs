namespace PrismSiege.Server.Bench;

public static class ServerBench
{
    public static Task<int> RunAsync(ServerOptions o) => Task.FromResult(1);
}
