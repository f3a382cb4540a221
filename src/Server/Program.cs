/*
 * Runs the score server's command line: options are parsed first, bench leaves before a store is
 * opened here, and the other commands share one store whose schema is migrated before use. After
 * that migrate stops, worker verifies runs until it is told to stop, and serve starts the worker
 * pool, then the web app, and waits for shutdown. A bad option exits with 2, a database or
 * listening failure with 1.
 */
using System.Diagnostics;
using PrismSiege.Server;
using PrismSiege.Server.Api;
using PrismSiege.Server.Verify;

// Only the first argument is looked at, so "serve --help" goes on to Parse and is refused as an
// unknown option.
if (args.Length > 0 && args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine(ServerOptions.Help);
    return 0;
}

ServerOptions o;
try
{
    o = ServerOptions.Parse(args);
}
catch (OptionException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("See: PrismSiege.Server --help");
    return 2;
}

if (o.command == "bench") return await PrismSiege.Server.Bench.ServerBench.RunAsync(o);

await using var store = o.OpenStore();
try
{
    var applied = await store.MigrateAsync();
    if (applied.Count > 0) Console.WriteLine("database (" + store.kind + "): schema brought to version " + applied[^1]);
}
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException or TimeoutException)
{
    // The connection string is not repeated: it may hold a password.
    Console.Error.WriteLine("Cannot open the " + store.kind + " database: " + e.Message);
    return 1;
}
if (o.command == "migrate") return 0;

if (o.command == "worker")
{
    Process? parent = null;
    if (o.parentPid is int pid)
    {
        // GetProcessById throws ArgumentException when no such process is running: the parent has
        // already gone, so the worker ends quietly.
        try { parent = Process.GetProcessById(pid); }
        catch (ArgumentException) { return 0; }
    }
    var verifier = new Verifier();
    var worker = new Worker(store, verifier, o.limits, o.workerName ?? "w" + Environment.ProcessId);
    Console.WriteLine("worker " + worker.name + ": ready");
    using var stop = new CancellationTokenSource();
    // Cancelling the key press keeps the process alive, so RunAsync can end through the token.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
    await worker.RunAsync(stop.Token, parent, o.pollMs);
    return 0;
}

var app = ServerApp.Build(o, store);
// Declared after the store, so it is disposed before it, on the early return below as well.
await using var pool = new WorkerPool(o);
pool.Start();
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine("Cannot listen on " + o.urls + ": " + e.Message);
    return 1;
}
// Read after StartAsync, when the feature holds the addresses really bound, such as the port
// chosen for a requested port 0.
var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
    .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses ?? new List<string>();
Console.WriteLine("Prism Siege score server listening on " + string.Join(" ", addresses) + ", " + store.kind + " store"
    + (o.postgres == null ? " in " + o.dataDir : "") + ", " + o.workers + " verification worker(s)");
await app.WaitForShutdownAsync();
return 0;
