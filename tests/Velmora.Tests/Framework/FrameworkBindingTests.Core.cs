/*
 * Checks from Lua snippets what scripts get from the ByteBuffer and SceneManager bindings: how
 * arguments convert, which Lua type comes back and how errors read. The snippets leave their
 * results in Lua globals, which later Eval calls fetch for the asserts, so the order of the steps
 * within a test matters.
 */
namespace Velmora.Tests.Framework;

/// <summary>The byte buffer and the scene switch as scripts see them.</summary>
public sealed partial class FrameworkBindingTests
{
    [Fact]
    public void ByteBufferShapes()
    {
        // nil and no argument make writers; a Lua string makes a reader over a copy of its bytes
        Assert.Equal(0.0, Eval("Velmora.ByteBuffer.New(nil):ToBytes().Length"));
        Assert.Equal("userdata", Eval("type(Velmora.ByteBuffer.New():ToBytes())"));
        // The prefix announces five bytes but only two follow, so the string is cut to what
        // remains.
        Assert.Equal("AB", Eval("Velmora.ByteBuffer.New('\\5\\0AB'):ReadString()"));

        Lua.DoString("""
            local w = Velmora.ByteBuffer.New()
            w:WriteByte(300)      -- low byte of the truncated number
            w:WriteShort(-1)
            w:WriteInt(-1.9)      -- truncated toward zero
            w:WriteLong(2^40 + 3)
            w:WriteFloat(0.5)
            w:WriteDouble(-2.25)
            w:WriteString('Rp')
            w:WriteBytes('xy')
            w:WriteBuffer('z\0')
            w:Flush()
            bytes = w:ToBytes()
            local r = Velmora.ByteBuffer.New(bytes)
            got = { r:ReadByte(), r:ReadShort(), r:ReadInt(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadString() }
            block = r:ReadBytes()
            buffer = r:ReadBuffer()
            r:Close()
            closed = select(2, pcall(r.ReadByte, r))
            """);
        // 300 is 0x12C, so its low byte 2C is written; -1 as a short gives FFFF, and -1.9 becomes
        // -1. The long 2^40 + 3 has 03 in its first byte and 01 in its sixth.
        Assert.Equal(
            "2C" + "FFFF" + "FFFFFFFF" + "0300000000010000" + "3F000000" + "C002000000000000" + "02005270" + "020000007879" + "020000007A00",
            Convert.ToHexString((byte[])Eval("bytes")!));
        // Shorts come back unsigned, so the -1 written above reads as 65535.
        Assert.Equal("44 65535 -1 1099511627779 0.5 -2.25 Rp", Lua.DoString("return table.concat(got, ' ')")[0]);
        Assert.Equal("userdata", Eval("type(block)"));
        // ReadBuffer returns a Lua string with its zero byte intact, whereas ReadBytes returns
        // userdata.
        Assert.Equal("z\0", Eval("buffer"));
        Assert.Contains("Velmora.ByteBuffer", (string)Eval("tostring(closed)")!, StringComparison.Ordinal);
    }

    [Fact]
    public void SceneManagerShapes()
    {
        // The scene needs no content, so its builder does nothing.
        Engine.Scenes.Register("Game", _ => { });
        Assert.Equal(Engine.Scenes.ActiveName, Eval("Velmora.SceneManager.GetCurSceneName()"));
        Lua.DoString("Velmora.SceneManager.ChangeScene('Game', false, function() switched = Velmora.SceneManager.GetCurSceneName() end)");
        // The name has already changed when ChangeScene returns, with no frame stepped in between.
        Assert.Equal("Game", Eval("Velmora.SceneManager.GetCurSceneName()"));
        Lua.DoString("Velmora.SceneManager.ChangeScene('Game', true, nil)");
        // Only the callback of the first call sets this global, so waiting for it proves that the
        // callback ran and saw the new scene as current.
        StepUntil("switched == 'Game'");
        Assert.Equal("Game", Engine.Scenes.ActiveName);
        Assert.Equal("userdata", Eval("type(Velmora.SceneManager.New())"));
    }
}
