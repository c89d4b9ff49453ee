using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>Renders the Java calls of the activity stand-in as "method(types)=args; ...".</summary>
public static class JavaCalls
{
    public static string Render(IEnumerable<JavaCall> calls) => string.Join("; ", calls.Select(c =>
        c.Method + "(" + string.Join(",", c.ArgTypes) + ")" + (c.Args.Length == 0 ? "" : "=" + string.Join(",", c.Args.Select(Value)))));

    private static string Value(object? v) => v switch
    {
        null => "null",
        string[] a => "[" + string.Join("|", a) + "]",
        long[] a => "[" + string.Join("|", a) + "]",
        byte[] b => Convert.ToHexString(b),
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}

/// <summary>
/// The script host with the phone bridges on the object the native layers send to
/// ("GameManager") and the Android bridge started from a script, as the app starts it.
/// </summary>
public class PhoneScriptFixture : ScriptHostFixture
{
    public PhoneScriptFixture()
    {
        Bridges = new SceneObject("GameManager");
        Android = Bridges.AddComponent<AndroidSDKManager>();
        Ios = Bridges.AddComponent<XcodeSDKManager>();
        // the start-up permissions are granted already, so the routine asks nothing during the tests
        Permissions.Grant("android.permission.READ_EXTERNAL_STORAGE");
        Permissions.Grant("android.permission.READ_PHONE_STATE");
        Lua.DoString("Client.Init()");
        Activity.ClearCalls();
        Lua.DoString("""
            got = {}
            function record(name)
              return function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                got[#got + 1] = table.concat(parts, ' ')
              end
            end
            function result(...)
              if select('#', ...) == 0 then return '(none)' end
              return tostring((...))
            end
            """);
    }

    public SceneObject Bridges { get; }
    public AndroidSDKManager Android { get; }
    public XcodeSDKManager Ios { get; }
    public DesktopActivity Activity => JavaSide.CurrentActivity!;

    /// <summary>What the script callbacks recorded, in order.</summary>
    public string[] Got() => Lua.DoString("return table.concat(got, '\\n')")[0] is string s && s.Length > 0 ? s.Split('\n') : [];
}
