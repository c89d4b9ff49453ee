using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;
using Velmora.Tests.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// The phone script host (bridges on "GameManager", the Android bridge started) with every
/// service facade and stand-in at its start state, the framework's log switch on, and helpers.
/// </summary>
public class ServicesFixture : PhoneScriptFixture
{
    public ServicesFixture()
    {
        ServicesReset.ForTests();
        Util.hasLog = true;
        Lua.DoString("function __set(k, v) _G[k] = v end");
    }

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
