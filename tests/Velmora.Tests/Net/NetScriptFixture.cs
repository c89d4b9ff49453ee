using Engine;
using IO;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>
/// The headless host with the framework's Lua state (registry, delegate bridge, aliases) and a
/// network pump, for driving the networking classes from Lua frame by frame. Scripts record what
/// reaches them in the global table `events` through the helpers of <see cref="Helpers"/>.
/// Disposing stops every launcher client and the network loop.
/// </summary>
public class NetScriptFixture : ScriptHostFixture
{
    private const string Helpers = """
        events = {}
        function rec(text) events[#events + 1] = text end
        function trig(ev, arg, bytes) rec(ev .. ' ' .. arg .. ' ' .. #bytes) end
        function lastbytes(ev, arg, bytes) last = bytes end
        function onres(err, bytes) rec('res ' .. err .. ' ' .. bytes) end
        function onreslen(err, bytes) rec('res ' .. err .. ' #' .. #bytes) end
        function onlag(ms) rec('lag ' .. (ms == 2147483647 and 'none' or (ms >= 0 and 'ok' or ms))) end
        function has(text) for _, e in ipairs(events) do if e == text then return true end end return false end
        function starts(p) for _, e in ipairs(events) do if e:sub(1, #p) == p then return true end end return false end
        function count(text) local n = 0 for _, e in ipairs(events) do if e == text then n = n + 1 end end return n end
        function joined() return table.concat(events, ' | ') end
        function args(conn, extra)
          local a = IO.LauncherArgs.New()
          a.ConnectionStr = conn
          a.ReconnectDelay = 50
          for k, v in pairs(extra or {}) do a[k] = v end
          return a
        end
        err = __err
        """;

    public NetScriptFixture()
    {
        ResetNet();
        PumpObject = new SceneObject("Network");
        Pump = PumpObject.AddComponent<UiLoop>();
        Host.Step();
        Lua.DoString(Helpers);
    }

    public SceneObject PumpObject { get; }

    public UiLoop Pump { get; }

    public void Run(string chunk) => Lua.DoString(chunk);

    public string Events() => (string)Eval("joined()")!;

    /// <summary>Steps frames in real time until the Lua condition holds; fails with the events when it does not.</summary>
    public void StepUntil(string condition, TimeSpan? wait = null) =>
        Assert.True(RealTime.StepUntil(Host, () => Equals(Eval(condition), true), wait), $"not reached: {condition}; events: {Events()}");

    public void StepFor(TimeSpan span) => RealTime.StepFor(Host, span);

    /// <summary>Whether a log line (counter stripped) holds the text.</summary>
    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        ResetNet();
        base.Dispose();
    }

    private static void ResetNet()
    {
        WebSocketLauncher.ResetForTests();
        Launcher.ResetForTests();
        mom.Loop.Ins.StopAndWait(5000);
        SocketClient.ResetForTests();
        UiLoop.ResetStateForTests();
        mom.Logger.Ins = null!;
    }
}
