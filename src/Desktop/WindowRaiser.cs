using System.IO.Pipes;
using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Desktop;

/// <summary>
/// How a second start on a data folder in use reaches the game that holds it: the holder listens on
/// a pipe named after its folder (for this user only), and a second start asks it to bring its
/// window forward. Nothing but that one fixed request is read from the pipe.
/// </summary>
public static class WindowRaiser
{
    const string Request = "raise\n";

    /// <summary>The pipe of a data folder: the same for every start on that folder, short enough for a socket's path.</summary>
    public static string PipeName(string dataFolder)
    {
        var hash = Sha256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar)));
        return "prism-siege-" + Convert.ToHexString(hash, 0, 10).ToLowerInvariant();
    }

    /// <summary>Listens for second starts on the folder until disposed; <paramref name="asked"/> runs on the listening thread.</summary>
    public static IDisposable Listen(string dataFolder, Action asked) => new Listener(PipeName(dataFolder), asked);

    /// <summary>Asks the game holding the folder to bring its window forward; false when none answered in time.</summary>
    public static bool Ask(string dataFolder, int timeoutMs = 1500)
    {
        try
        {
            using var pipe = new NamedPipeClientStream(".", PipeName(dataFolder), PipeDirection.Out, PipeOptions.CurrentUserOnly);
            pipe.Connect(timeoutMs);
            pipe.Write(Encoding.ASCII.GetBytes(Request));
            pipe.Flush();
            return true;
        }
        catch (Exception e) when (e is TimeoutException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    sealed class Listener : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Task loop;

        public Listener(string name, Action asked)
        {
            // A game that died left its socket behind; the folder's lock says this process is its holder now.
            if (!OperatingSystem.IsWindows())
            {
                string stale = Path.Combine(Path.GetTempPath(), "CoreFxPipe_" + name);
                try { if (File.Exists(stale)) File.Delete(stale); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            loop = Task.Run(() => Serve(name, asked, stop.Token));
        }

        static NamedPipeServerStream Open(string name) =>
            new(name, PipeDirection.In, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte,
                PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);

        static async Task Serve(string name, Action asked, CancellationToken token)
        {
            var buffer = new byte[Request.Length];
            NamedPipeServerStream? server = null;
            try
            {
                server = Open(name);
                while (!token.IsCancellationRequested)
                {
                    await server.WaitForConnectionAsync(token).ConfigureAwait(false);
                    // The next one listens before this one closes: a start knocking in between is not lost.
                    var next = Open(name);
                    using (var caller = server)
                    {
                        server = next;
                        // A caller that says nothing, or something else, is let go after a moment.
                        using var patience = CancellationTokenSource.CreateLinkedTokenSource(token);
                        patience.CancelAfter(2000);
                        int read = 0;
                        try
                        {
                            while (read < buffer.Length)
                            {
                                int n = await caller.ReadAsync(buffer.AsMemory(read), patience.Token).ConfigureAwait(false);
                                if (n == 0) break;
                                read += n;
                            }
                        }
                        catch (OperationCanceledException) when (!token.IsCancellationRequested) { }
                        catch (IOException) { }
                        if (read == buffer.Length && Encoding.ASCII.GetString(buffer) == Request) asked();
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another process has the name (it cannot be this folder's holder): a second start is only told on its own screen.
                Log.Warning("A second start on this data folder cannot reach this window: " + e.Message);
            }
            finally
            {
                server?.Dispose();
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            try { loop.Wait(2000); } catch (AggregateException) { }
            stop.Dispose();
        }
    }
}
