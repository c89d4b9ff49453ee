using System.Globalization;
using System.Text;

namespace Velmora;

/// <summary>
/// The run's log file: a header line with the log counter and the local date and time, then one
/// line per engine log message, each ended by CR LF, UTF-8 without byte-order mark.
/// </summary>
internal static class LogFile
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);
    private static readonly Lock s_lock = new();

    /// <summary>The header line: counter, "|", the culture's default date-and-time text.</summary>
    internal static string HeaderLine(int tickCount, DateTime localNow, CultureInfo culture) =>
        Util.LogCounter(tickCount).ToString(CultureInfo.InvariantCulture) + "|" + localNow.ToString(culture) + "\r\n";

    /// <summary>
    /// Replaces the file with its header line. The earlier log is overwritten in place and cut
    /// after the header, not emptied first: emptying a file whose last lines are still being
    /// written back makes the file system flush it, which can hold the start for milliseconds.
    /// </summary>
    internal static void Start(string path, int tickCount, DateTime localNow)
    {
        byte[] header = s_utf8NoBom.GetBytes(HeaderLine(tickCount, localNow, CultureInfo.CurrentCulture));
        lock (s_lock)
        {
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            file.Write(header);
            file.SetLength(header.Length);
        }
    }

    /// <summary>Appends one message; the message type and stack trace are not written.</summary>
    internal static void Append(string path, string message)
    {
        lock (s_lock) File.AppendAllText(path, message + "\r\n", s_utf8NoBom);
    }
}
