using System.Globalization;

namespace mom;

/// <summary>Where the session library writes its messages; the app installs its own adapter.</summary>
public interface ILog
{
    void Debug(string text);
    void Error(string text);
    void Error(string format, params object?[] args);
    void Fatal(string format, params object?[] args);
    void Info(string format, params object?[] args);
    void Warn(object? value);
    void Warn(string text);
    void Warn(string format, params object?[] args);
    void Exception(string message, Exception exception);
}

/// <summary>The installed library logger; a <see cref="DefaultLogger"/> until something else is set.</summary>
public static class Logger
{
    private static ILog? _ins;

    public static ILog Ins
    {
        get => _ins ??= new DefaultLogger();
        set => _ins = value;
    }
}

/// <summary>Writes one line per call to standard output, with no level marker and no filter.</summary>
public class DefaultLogger : ILog
{
    public void Debug(string text) => Write(text);
    public void Error(string text) => Write(text);
    public void Error(string format, params object?[] args) => Write(Format(format, args));
    public void Fatal(string format, params object?[] args) => Write(Format(format, args));
    public void Info(string format, params object?[] args) => Write(Format(format, args));
    public void Warn(object? value) => Write(value?.ToString() ?? string.Empty);
    public void Warn(string text) => Write(text);
    public void Warn(string format, params object?[] args) => Write(Format(format, args));
    public void Exception(string message, Exception exception) => Write(ExceptionText(message, exception));

    /// <summary>"message:inner-or-own message:stack trace", the line written for a logged exception.</summary>
    public static string ExceptionText(string message, Exception exception) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", message, MessageOf(exception), exception.StackTrace);

    /// <summary>The message of the inner exception when there is one, else the exception's own.</summary>
    public static string MessageOf(Exception exception) => (exception.InnerException ?? exception).Message;

    public static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(string line) => Console.Out.WriteLine(line);
}
