using Engine;

namespace Velmora.Tests.Framework;

/// <summary>Tests that touch the framework's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework statics";
}

/// <summary>
/// A headless engine over a fresh temporary storage root and package folder, with every
/// framework static reset to its start value and the log captured.
/// </summary>
public class FrameworkFixture : IDisposable
{
    public string Root { get; }
    public string Persistent => Root + "/persist";
    public string Package => Root + "/package";
    public HeadlessHost Host { get; }
    public LogCapture Capture => Host.CapturedLog;

    public FrameworkFixture(PlatformIdentity? identity = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-fw-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Package);
        Host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Persistent, Identity = identity });
        Application.SetFolders(dataPath: Root + "/app", packagePath: Package);
        ResetFramework();
    }

    public static void ResetFramework() => FrameworkReset.ForTests();

    /// <summary>Texts of the log lines, without the host's counter.</summary>
    public IEnumerable<string> Lines() => Capture.Entries.Select(e => StripCounter(e.Text));

    public static string StripCounter(string line)
    {
        int tab = line.IndexOf('\t');
        return tab >= 0 && tab <= 5 ? line[(tab + 1)..] : line;
    }

    public virtual void Dispose()
    {
        GameManager.Bundles = null;
        Host.Dispose();
        ResetFramework();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The framework fixture with the host's Lua state started as the app starts it (registry, delegate
/// bridge, manual binder, alias chunk), an empty entry script, and helpers to run snippets.
/// </summary>
public class ScriptHostFixture : FrameworkFixture
{
    private const string ErrorChunk = """
        function __err(f, ...)
          local ok, e = pcall(f, ...)
          if ok then return 'no error' end
          return tostring(e)
        end
        """;

    public ScriptHostFixture()
    {
        var obj = new SceneObject("Main");
        obj.AddComponent<Main>();
        ScriptHost = obj.AddComponent<LuaManager>();
        LuaLoader.inst.zipMap["main.lua"] = "return { Init = function() end, Start = function() end }"u8.ToArray();
        GameManager.StartScripts = static () => { };
        GameManager.Bundles = new FakeBundleStore();
        ScriptHost.InitStart();
        Lua.DoString(ErrorChunk);
    }

    public LuaManager ScriptHost { get; }

    public Lua.LuaState Lua => ScriptHost.lua!;

    /// <summary>The first value of a Lua expression.</summary>
    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>The error text of a call, given as "function, args" for the helper ("no error" when it succeeds).</summary>
    public string Err(string callee, string args = "") => (string)Eval($"__err({callee}{(args.Length > 0 ? ", " + args : "")})")!;
}

/// <summary>A bundle of the fake store.</summary>
public sealed class FakeBundle(string path)
{
    public string Path { get; } = path;
    public bool Loaded { get; set; } = true;
    public int Unloads { get; set; }
}

/// <summary>
/// Bundle loads that finish when the test says so (or after a fixed number of frames), recording
/// every hand-over and unload.
/// </summary>
public sealed class FakeBundleStore : IBundleStore
{
    public sealed class Load(FakeBundleStore store, string path, FakeBundle? result) : BundleLoadRequest
    {
        private readonly int _doneFrame = Time.FrameCount + store.FramesPerLoad;
        public string Path { get; } = path;
        public bool Held { get; set; } = store.HoldLoads;
        public override bool IsDone => !Held && Time.FrameCount >= _doneFrame;
        public override object? Bundle => IsDone ? result : null;
    }

    public int FramesPerLoad { get; set; } = 1;
    public bool HoldLoads { get; set; }
    /// <summary>File names whose load produces no bundle.</summary>
    public HashSet<string> Broken { get; } = new();
    public List<Load> Started { get; } = new();
    public List<(string Name, FakeBundle Bundle, bool IsGame)> Added { get; } = new();
    public List<string> Calls { get; } = new();

    public int InFlight => Started.Count(l => !l.IsDone);

    public BundleLoadRequest LoadFromFileAsync(string path)
    {
        var load = new Load(this, path, Broken.Contains(System.IO.Path.GetFileName(path)) ? null : new FakeBundle(path));
        Started.Add(load);
        return load;
    }

    public BundleLoadRequest LoadFromMemoryAsync(byte[] data)
    {
        var load = new Load(this, "memory:" + data.Length, new FakeBundle("memory:" + Convert.ToHexString(data)));
        Started.Add(load);
        return load;
    }

    public void ReleaseAll()
    {
        foreach (var l in Started) l.Held = false;
    }

    public void Unload(object bundle)
    {
        var b = (FakeBundle)bundle;
        b.Unloads++;
        b.Loaded = false;
    }

    public void AddBundle(string name, object bundle, bool isGameModule) => Added.Add((name, (FakeBundle)bundle, isGameModule));

    public void UnloadBundle(string name, bool isGameModule) => Calls.Add("UnloadBundle " + name);

    public void UnloadHallAssetBundles() => Calls.Add("UnloadHall");

    public void UnloadGameAssetBundles() => Calls.Add("UnloadGame");

    public void ReleaseUnusedAssets() => Calls.Add("ReleaseUnused");
}
