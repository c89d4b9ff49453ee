using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Lua;

/// <summary>
/// Loads LuaJIT once per process with global symbol visibility, so that Lua C modules loaded
/// later bind to it, and points the runtime's P/Invoke declarations at that handle.
/// Also loads the error-trampoline shim when the build produced it.
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>The file name the Debian runtime package ships.</summary>
    public const string LuaJitFile = "libluajit-5.1.so.2";
    public const string ShimFile = "libvelmora_luashim.so";

    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object s_gate = new();
    private static bool s_loaded;
    private static delegate* unmanaged<byte*, int, nint> s_dlopen;
    private static delegate* unmanaged<byte*> s_dlerror;

    /// <summary>Handle of the LuaJIT library.</summary>
    public static nint Handle { get; private set; }

    /// <summary>Address of the shim's trampoline, or 0 when the shim is not available.</summary>
    public static nint ShimTrampoline { get; private set; }

    /// <summary>Address of the shim's bulk registration (see <see cref="LuaObjectBinder"/>), or 0 when the shim is not available.</summary>
    internal static nint ShimRegister { get; private set; }

    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref s_loaded)) return;
        lock (s_gate)
        {
            if (s_loaded) return;
            nint libc = NativeLibrary.Load("libc.so.6");
            s_dlopen = (delegate* unmanaged<byte*, int, nint>)NativeLibrary.GetExport(libc, "dlopen");
            s_dlerror = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(libc, "dlerror");

            Handle = Open(LuaJitFile, RTLD_NOW | RTLD_GLOBAL);
            if (Handle == 0)
                throw new DllNotFoundException($"cannot load {LuaJitFile}: {LastError()}");

            string shimPath = Path.Combine(AppContext.BaseDirectory, ShimFile);
            if (File.Exists(shimPath))
            {
                nint shim = Open(shimPath, RTLD_NOW);
                if (shim != 0 && NativeLibrary.TryGetExport(shim, "velmora_lua_trampoline", out nint fn))
                {
                    ShimTrampoline = fn;
                    if (NativeLibrary.TryGetExport(shim, "velmora_lua_register", out nint register)) ShimRegister = register;
                }
            }
            Volatile.Write(ref s_loaded, true);
        }
    }

    /// <summary>Opens a shared library (for Lua C modules); 0 on failure, see <see cref="LastError"/>.</summary>
    public static nint Open(string path, int flags = RTLD_NOW)
    {
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name) return s_dlopen(p, flags);
    }

    public static string LastError()
    {
        byte* e = s_dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)e) ?? "unknown error";
    }

    /// <summary>An exported symbol of LuaJIT itself (for example a library opener); 0 when absent.</summary>
    public static nint LuaJitExport(string name)
    {
        EnsureLoaded();
        return NativeLibrary.TryGetExport(Handle, name, out nint p) ? p : 0;
    }

    /// <summary>
    /// Points the P/Invoke declarations at LuaJIT before any code of this assembly runs: calls
    /// without a GC transition are bound when their caller is compiled, not at the first call.
    /// </summary>
#pragma warning disable CA2255 // the resolver must exist before the first method with such a call is compiled
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Library) return 0;
        EnsureLoaded();
        return Handle;
    }
}
