using System.Text;

namespace PrismSiege.Platform.Core;

/// <summary>
/// The console as a place to tell, never a place that can stop the game: standard output and error
/// are wrapped so that a write to a closed stream, a full disk or a gone terminal is dropped.
/// The log file and the exit code still say what happened.
/// </summary>
public static class QuietConsole
{
    /// <summary>Wraps the process's console streams once; later calls do nothing.</summary>
    public static void Install()
    {
        if (Console.Out is not Writer) Console.SetOut(new Writer(Console.Out));
        if (Console.Error is not Writer) Console.SetError(new Writer(Console.Error));
    }

    /// <summary>A writer that passes everything on until the stream under it fails, then drops it.</summary>
    sealed class Writer(TextWriter inner) : TextWriter
    {
        volatile bool broken;

        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;

        public override void Write(char value) => Try(() => inner.Write(value));
        public override void Write(string? value) => Try(() => inner.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));
        public override void WriteLine() => Try(() => inner.WriteLine());
        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
        public override void Flush() => Try(() => inner.Flush());

        void Try(Action write)
        {
            if (broken) return;
            try { write(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                broken = true;
            }
        }
    }
}
