namespace Lua;

/// <summary>The runtime's own Lua scripts, embedded in the assembly.</summary>
internal static class LuaScripts
{
    /// <summary>
    /// The Lua-closure trampoline: a host function hands back the error tag followed by the
    /// message, and the closure raises the message; otherwise its results pass through.
    /// </summary>
    public const string Trampoline = """
        local tag = ...
        local error = error
        local function pass(...)
          if ... == tag then
            local _, message = ...
            error(message, 0)
          end
          return ...
        end
        return function(f)
          return function(...) return pass(f(...)) end
        end
        """;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The script's bytes, read once per process: every state shares the array, which no caller writes to.</summary>
    public static byte[] Load(string name) => s_loaded.GetOrAdd(name, static n => Read(n));

    private static byte[] Read(string name)
    {
        using Stream s = typeof(LuaScripts).Assembly.GetManifestResourceStream("Lua.Scripts." + name)
            ?? throw new InvalidOperationException($"missing embedded script {name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
