using System.Text;

namespace PrismSiege.Platform.Core;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>
/// The engine log: plain lines, warnings, errors and exception entries. Lines go to the console,
/// to a file when one is set (game.log in the data folder) and to a bounded in-memory list that
/// tests read.
/// </summary>
public static class Log
{
    const int MemoryLimit = 20000;
    static readonly object gate = new();
    static readonly List<LogEntry> entries = new();
    static RotatingFile? file;

    /// <summary>Echo to the console; off in tests to keep their output readable.</summary>
    public static bool console = true;

    /// <summary>
    /// Information lines on the console too (--verbose). Without it the terminal gets warnings and
    /// errors only; the information is in the log file and the kept entries.
    /// </summary>
    public static bool consoleInfo;

    static long exceptions;

    /// <summary>Exception entries written since the start, kept apart from the bounded list so long runs can count them all.</summary>
    public static long exceptionCount => Interlocked.Read(ref exceptions);

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>Forgets the kept entries and gives back the room they took.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            entries.TrimExcess();
        }
    }

    /// <summary>
    /// Also write every line to this file (appending; past about a megabyte it becomes the one
    /// older file beside it). Null closes the file.
    /// </summary>
    public static void SetFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            // The log can name what the player did; it is theirs to read, nobody else's.
            var opened = new RotatingFile(path);
            try
            {
                opened.Open();
                file = opened;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                opened.Dispose();
                Write(LogLevel.Warning, "Cannot open the log file " + path + ": " + e.Message);
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>An information line that is what the command was asked for (a file it wrote): on the terminal without --verbose too.</summary>
    public static void Result(string message) => Write(LogLevel.Info, message, always: true);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
    {
        string text = context == null ? e.ToString() : context + ": " + e;
        Write(LogLevel.Exception, text);
    }

    /// <summary>Whether any entry's message contains the text; for tests and checks.</summary>
    public static bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if (e.message.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static int Count(string text)
    {
        int n = 0;
        lock (gate)
        {
            foreach (var e in entries)
                if (e.message.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    static void Write(LogLevel level, string message, bool always = false)
    {
        lock (gate)
        {
            if (entries.Count >= MemoryLimit) entries.RemoveRange(0, MemoryLimit / 2);
            entries.Add(new LogEntry(level, message));
            if (level == LogLevel.Exception) exceptions++;
            string prefix = level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                LogLevel.Exception => "[exception] ",
                _ => "",
            };
            if (console && (level != LogLevel.Info || consoleInfo || always))
            {
                // A closed or full standard output is the terminal's problem, never the game's.
                try
                {
                    if (level == LogLevel.Info) System.Console.Out.WriteLine(prefix + message);
                    else System.Console.Error.WriteLine(prefix + message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
            }
            if (file != null)
            {
                try { file.Append(Encoding.UTF8.GetBytes(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + prefix + message + Environment.NewLine)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    /* a full disk must not stop the game; the console and the kept entries still have it */
                }
            }
        }
    }
}
