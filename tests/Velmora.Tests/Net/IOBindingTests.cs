/*
 * Checks what Lua sees of the networking classes: the member names in each class table, and that a
 * script can wrap its own functions in the delegate types the dispatcher takes. The constructor
 * loads the member-listing chunk before each test, as xUnit builds a new instance per test; the
 * theory then compares its answer with the rows of Tables.
 */
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>The networking classes' script surface: each class table's functions and variables.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class IOBindingTests : NetScriptFixture
{
    public IOBindingTests() => Run(FrameworkBindingTests.MembersChunk);

    /// <summary>
    /// Used by two rows, which holds both launchers to the same set of functions.
    /// </summary>
    private const string Launcher = "Init Start StopAll Stop Reconnect Sub Request Push Lag";

    /// <summary>
    /// Each row gives a Lua path, the functions and the variables. The :r or :rw suffix is compared
    /// as part of the name, so a variable that becomes writable fails its row.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "IO.Launcher", Launcher, "" },
        { "IO.WebSocketLauncher", Launcher, "" },
        { "IO.LauncherArgs", "New __tostring", "AutoReconnectEnabled:rw ConnectionStr:rw KeepAliveCountDeadLine:rw KeepAliveInterval:rw ReconnectDelay:rw" },
        { "IO.UiLoop", "Perform __eq __tostring", "Active:r DispatchInterval:rw Ins:r" },
        { "IO.WebSocketDispatcher", "OnRequest OnPush OnOpen OnClose OnError New __tostring", "" },
        {
            "IO.WebSocketDelegate",
            "CreateWebSocket WebSocketOnOpenDelegate WebSocketOnMessageDelegate WebSocketOnBinaryDelegate WebSocketOnClosedDelegate " +
            "WebSocketOnErrorDelegate WebSocketOnErrorDescDelegate Open Close Send New __tostring",
            ""
        },
        { "IO.EngineLogger", "New Debug Error Fatal Info Warn Exception Shutdown Startup __tostring", "" },
        {
            "SocketClient", "GetSocketClient SetSocketClient Connect ReConnect Close Send SendVoice New __tostring",
            "ConnectionStatus:rw iSocketAddress:rw iSocketPort:rw"
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_table(string path, string functions, string variables)
    {
        var got = Lua.DoString($"return __members({path})");
        Assert.Equal(Sorted(functions), got[0]);
        Assert.Equal(Sorted(variables), got[1]);

        // Ordinal sorting makes the order within a row irrelevant, and an empty text stays empty.
        // Nothing is dropped as a duplicate.
        static string Sorted(string names) =>
            string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Scripts_build_the_bridged_delegates_themselves()
    {
        // OnPush hands the wrapped function three values, joined here to OnPush, 0 and xy. The
        // ushort delegate is only built, never called.
        Run("""
            local t = System.Action_string_string_Lua_LuaByteBuffer(function(e, a, b) rec(e .. a .. b) end)
            local r = System.Action_ushort_Lua_LuaByteBuffer(function(e, b) rec(e .. b) end)
            d = IO.WebSocketDispatcher.New(t)
            d:OnPush('xy')
            """);
        StepUntil("has('OnPush0xy')");
        Assert.Equal("function", Eval("type(System.Action)"));
    }
}
