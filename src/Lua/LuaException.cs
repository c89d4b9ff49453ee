namespace Lua;

/// <summary>
/// A Lua error seen from host code: raised by a script inside a protected call, or a failure of
/// the runtime itself. <see cref="Exception.Message"/> is the error value as text;
/// <see cref="LuaTraceback"/> holds the Lua traceback when the error came from a protected call.
/// </summary>
public class LuaException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    public LuaException(string message) : base(message) { }

    public LuaException(string message, string? luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    public LuaException(string message, Exception inner) : base(message, inner) { }

    public string? LuaTraceback { get; }

    /// <summary>
    /// Splits the text the error handler returns (the message followed by the traceback) at the
    /// traceback that the handler appended last.
    /// </summary>
    internal static LuaException FromHandlerText(string text)
    {
        int at = text.LastIndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}

/// <summary>
/// Host code's script error: a host function that catches it raises a Lua error with exactly its
/// message (no host stack trace appended).
/// </summary>
public class LuaScriptException : LuaException
{
    public LuaScriptException(string message) : base(message) { }
}
