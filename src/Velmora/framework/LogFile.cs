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

    /// <summary>Replaces the file with its header line (overwritten in place, see <see cref="Util.WriteWholeFile"/>).</summary>
    internal static void Start(string path, int tickCount, DateTime localNow)
    {
        byte[] header = s_utf8NoBom.GetBytes(HeaderLine(tickCount, localNow, CultureInfo.CurrentCulture));
        lock (s_lock) Util.WriteWholeFile(path, header);
    }

    /// <summary>Appends one message; the message type and stack trace are not written.</summary>
    internal static void Append(string path, string message)
    {
        lock (s_lock) File.AppendAllText(path, message + "\r\n", s_utf8NoBom);
    }
}
