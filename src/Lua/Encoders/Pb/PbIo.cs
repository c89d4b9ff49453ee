/*
 * Moves whole files and the standard streams between Lua strings and the C library's FILE streams.
 * Read, Write and Dump work on the Lua stack and share ReadAll and WriteArgs for the transfer;
 * Open supplies the stream when a file name is given. TryReadFile and PushFileFailure offer the
 * same reading and error results to pb.loadfile. An error number is fetched straight after the C
 * call that failed and handed up as an out parameter, so that a later call such as fclose cannot
 * replace it before PushFailure turns it into text.
 */
using System.Runtime.InteropServices;
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// The <c>pb.io</c> module and <c>pb.loadfile</c>'s reading: whole binary files through the C
/// library's streams (the ones Lua's own io library uses, so output order matches io.write).
/// Failures give nil, "name: system message", errno.
/// </summary>
internal static unsafe class PbIo
{
    private const string Libc = "libc.so.6";

    [DllImport(Libc)] private static extern nint fopen(byte* path, byte* mode);
    [DllImport(Libc)] private static extern nuint fread(byte* buffer, nuint size, nuint count, nint stream);
    [DllImport(Libc)] private static extern nuint fwrite(byte* buffer, nuint size, nuint count, nint stream);
    [DllImport(Libc)] private static extern int fclose(nint stream);
    [DllImport(Libc)] private static extern int ferror(nint stream);
    [DllImport(Libc)] private static extern byte* strerror(int errnum);

    private static nint s_stdin, s_stdout;

    /// <summary>
    /// The exported symbol is a variable that holds the FILE pointer, so its address is
    /// dereferenced once. The result is kept in the caller's static field, and the library lookup
    /// runs only while that field is zero.
    /// </summary>
    private static nint Stream(string name, ref nint cache)
    {
        if (cache == 0) cache = *(nint*)NativeLibrary.GetExport(NativeLibrary.Load(Libc), name);
        return cache;
    }

    public static void Register(nint L, int module)
    {
        PbHost.Set(L, module, "read", &Read);
        PbHost.Set(L, module, "write", &Write);
        PbHost.Set(L, module, "dump", &Dump);
    }

    /// <summary>Pushes nil, "name: message", errno.</summary>
    private static int PushFailure(nint L, ReadOnlySpan<byte> name, int errno)
    {
        lua_pushnil(L);
        // Falls back to the bare number when strerror yields no text. A missing "a.pb" gives nil,
        // "a.pb: No such file or directory", 2.
        string message = Marshal.PtrToStringUTF8((nint)strerror(errno)) ?? "error " + errno;
        // Joined as bytes rather than as a string, so a file name that is not valid UTF-8 is kept
        // byte for byte.
        byte[] text = [.. name, .. ": "u8, .. System.Text.Encoding.UTF8.GetBytes(message)];
        PbLua.PushBytes(L, text);
        lua_pushnumber(L, errno);
        return 3;
    }

    private static nint Open(ReadOnlySpan<byte> name, string mode, out int errno)
    {
        // The span carries a length but no terminator, and fopen needs a zero byte at the end.
        byte[] path = [.. name, 0];
        // Four bytes hold a mode of up to three ASCII characters and its terminator; the callers
        // pass "rb" and "wb".
        byte* m = stackalloc byte[4];
        for (int i = 0; i < mode.Length; i++) m[i] = (byte)mode[i];
        m[mode.Length] = 0;
        nint f;
        fixed (byte* p = path) f = fopen(p, m);
        // errno means something only after a failure, so success reports 0 instead of a value left
        // by an earlier call.
        errno = f == 0 ? Marshal.GetLastSystemError() : 0;
        return f;
    }

    /// <summary>Reads a whole file into <paramref name="into"/>; false with errno when it cannot be opened or read.</summary>
    public static bool TryReadFile(ReadOnlySpan<byte> name, WireWriter into, out int errno)
    {
        nint f = Open(name, "rb", out errno);
        if (f == 0) return false;
        bool ok = ReadAll(f, into, out errno);
        // ReadAll has already stored the error number, so closing the stream cannot disturb it.
        fclose(f);
        return ok;
    }

    private static bool ReadAll(nint f, WireWriter into, out int errno)
    {
        // A file of 40000 bytes arrives as chunks of 16384, 16384 and 7232 bytes, and the next
        // fread returns 0 and ends the loop.
        byte* chunk = stackalloc byte[16384];
        nuint n;
        while ((n = fread(chunk, 1, 16384, f)) > 0) into.WriteRaw(new ReadOnlySpan<byte>(chunk, (int)n));
        // fread returns 0 both at the end of the data and on an error; only ferror tells the two
        // apart.
        errno = ferror(f) != 0 ? Marshal.GetLastSystemError() : 0;
        return errno == 0;
    }

    public static int PushFileFailure(nint L, ReadOnlySpan<byte> name, int errno) => PushFailure(L, name, errno);

    /// <summary>pb.io.read([filename]): the whole file, or standard input.</summary>
    private static int Read(nint L)
    {
        var w = new WireWriter(4096);
        // LUA_TNONE lies below LUA_TNIL, so a missing argument and an explicit nil both select
        // standard input.
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            if (!ReadAll(Stream("stdin", ref s_stdin), w, out int e)) return PushFailure(L, "stdin"u8, e);
        }
        else
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw PbLua.TypeError(L, 1, "string");
            ReadOnlySpan<byte> name = PbNumbers.StringAt(L, 1);
            if (!TryReadFile(name, w, out int e)) return PushFailure(L, name, e);
        }
        PbLua.PushBytes(L, w.Written);
        return 1;
    }

    /// <summary>
    /// Writes the arguments from the given index to the top of the stack, in order. Arguments
    /// before a failing one have already been handed to the stream.
    /// </summary>
    private static bool WriteArgs(nint L, int from, nint f, out int errno)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
        {
            ReadOnlySpan<byte> data = PbLua.CheckData(L, i);
            fixed (byte* p = data)
            {
                // Empty data is skipped; a count short of the full length is a failure.
                if (data.Length > 0 && fwrite(p, 1, (nuint)data.Length, f) != (nuint)data.Length)
                {
                    errno = Marshal.GetLastSystemError();
                    return false;
                }
            }
        }
        errno = 0;
        return true;
    }

    /// <summary>pb.io.write(...): each data argument to standard output.</summary>
    private static int Write(nint L)
    {
        if (!WriteArgs(L, 1, Stream("stdout", ref s_stdout), out int e)) return PushFailure(L, "stdout"u8, e);
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>pb.io.dump(filename, ...): the data arguments into a file.</summary>
    private static int Dump(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw PbLua.TypeError(L, 1, "string");
        byte[] name = PbNumbers.StringAt(L, 1).ToArray();
        nint f = Open(name, "wb", out int e);
        if (f == 0) return PushFailure(L, name, e);
        bool ok;
        try
        {
            ok = WriteArgs(L, 2, f, out e);
        }
        catch
        {
            // A rejected argument leaves WriteArgs as an exception, and the stream has to be
            // closed before it travels on.
            fclose(f);
            throw;
        }
        // Buffered bytes may reach the disk only in fclose, so a full disk can show up here first.
        // The close runs in either case, but its error is used only when the writes succeeded, so
        // the first error is the one reported.
        if (fclose(f) != 0 && ok)
        {
            ok = false;
            e = Marshal.GetLastSystemError();
        }
        if (!ok) return PushFailure(L, name, e);
        lua_pushboolean(L, 1);
        return 1;
    }
}
