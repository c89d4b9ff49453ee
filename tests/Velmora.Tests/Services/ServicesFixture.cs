using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Services;

/// <summary>
/// The started script host with every service facade and stand-in at its start state, the
/// framework's log switch on, and helpers: <c>record(name)</c> makes a Lua function that appends
/// "name arg arg" to <c>got</c>, read back by <see cref="Got"/>.
/// </summary>
public class ServicesFixture : ScriptHostFixture
{
    public ServicesFixture()
    {
        ServicesReset.ForTests();
        Util.hasLog = true;
        Lua.DoString("""
            got = {}
            function record(name)
              return function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                got[#got + 1] = table.concat(parts, ' ')
              end
            end
            function __set(k, v) _G[k] = v end
            """);
    }

    public string[] Got() => Lua.DoString("return table.concat(got, '\\n')")[0] is string s && s.Length > 0 ? s.Split('\n') : [];

    public void Run(string chunk) => Lua.DoString(chunk);

    public void Set(string name, object? value) => Lua.CallFunction("__set", name, value);

    /// <summary>The error text of running <paramref name="chunk"/> as a function body ("no error" when it succeeds).</summary>
    public string ErrOf(string chunk) => (string)Eval($"__err(function() {chunk} end)")!;

    /// <summary>Steps frames (letting worker threads run between them) until <paramref name="done"/>; fails after 5 s.</summary>
    public void Pump(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the answer did not arrive within 5 s");
            Thread.Sleep(1);
            Host.Step();
        }
    }

    /// <summary>Every log text so far, joined, for the secret checks.</summary>
    public string AllLog() => string.Join("\n", Lines());

    public override void Dispose()
    {
        ServicesReset.ForTests();
        base.Dispose();
    }
}
