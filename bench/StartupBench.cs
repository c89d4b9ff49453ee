using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Velmora;

namespace Bench;

/// <summary>
/// Start-up to the end of the entry chunk on the headless host: the launcher, the main-thread
/// host, the first-run copy (or the stamp check), the batched bundle load and the Lua state.
/// Each run has a baseline that does its work bare: it opens the same bundles and runs the same
/// entry script on a bare Lua state, and for the first run it also copies the same files from the
/// package into the data folder first, as the first run does. Target: within 2x.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class StartupBench
{
    private const int ContentBundles = 12;
    private string _root = "";
    private string _package = "";
    private string _persistent = "";
    private readonly List<string> _costLines = new();
    private string[] _copied = [];

    [GlobalSetup]
    public void BuildPackage()
    {
        _root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        _package = Path.Combine(_root, "package");
        Directory.CreateDirectory(_package);
        var list = new StringBuilder("[Encryption]\n");
        for (int i = 0; i < ContentBundles; i++)
        {
            var b = new BundleBuilder($"hall_part{i:00}");
            for (int j = 0; j < 40; j++) b.AddText($"hall_part{i:00}/text{j:00}.txt", new string('x', 2048));
            b.Save(Path.Combine(_package, $"hall_part{i:00}.u3d"));
            list.Append($"hall_part{i:00}.u3d=base\n");
        }
        var lua = new BundleBuilder("hall_lua");
        lua.AddText("assets/res/hall_lua/main.bytes",
            "local M = {} function M.Init() M.ready = false end function M.Start() M.ready = require('hall.view').title ~= nil end return M");
        lua.AddText("assets/res/hall_lua/hall/view.bytes", "return { title = 'Aula' }");
        lua.Save(Path.Combine(_package, "hall_lua.u3d"));
        new BundleBuilder("hall_bonus").Save(Path.Combine(_package, "hall_bonus.u3d"));
        list.Append("hall_lua.u3d=base\nhall_bonus.u3d=extend\n");
        File.WriteAllText(Path.Combine(_package, "AssetsList.ini"), list.ToString());
        Directory.CreateDirectory(Path.Combine(_package, "Hall"));
        File.WriteAllText(Path.Combine(_package, "Hall", "HallAssetsList.ini"), "");

        // What the first run copies: run it once and take every package file that turned up in the data folder.
        FreshDataFolder();
        RunStartup();
        string data = Path.Combine(_persistent, "Data");
        _copied = Directory.GetFiles(_package, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_package, f))
            .Where(r => File.Exists(Path.Combine(data, r)))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (_copied.Length < ContentBundles + 2)
            throw new InvalidOperationException("the first run copied only " + string.Join(", ", _copied));
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (string line in _costLines.Distinct().Take(6)) Console.WriteLine("// logged: " + line);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(FirstRun))]
    public void FreshDataFolder()
    {
        _persistent = Path.Combine(_root, "persist-" + Guid.NewGuid().ToString("N"));
    }

    [IterationSetup(Target = nameof(SecondRun))]
    public void PreparedDataFolder()
    {
        FreshDataFolder();
        RunStartup(); // the first run leaves the copied data and the stamp behind
    }

    [Benchmark, BenchmarkCategory("first run")]
    public bool FirstRun() => RunStartup();

    [Benchmark, BenchmarkCategory("second run")]
    public bool SecondRun() => RunStartup();

    [IterationSetup(Targets = [nameof(BareOpenAndEntryScript), nameof(BareCopyOpenAndEntryScript)])]
    public void BareSetup() => FreshDataFolder();

    /// <summary>Baseline of the second run: read and open every listed bundle, then run the entry script on a bare state.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("second run")]
    public bool BareOpenAndEntryScript()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = _persistent });
        return OpenAndRunEntry(_package);
    }

    /// <summary>Baseline of the first run: copy the files the first run copies into the data folder, then open the copies and run the entry script.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("first run")]
    public bool BareCopyOpenAndEntryScript()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = _persistent });
        string data = Path.Combine(_persistent, "Data");
        foreach (string relative in _copied)
        {
            string target = Path.Combine(data, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, File.ReadAllBytes(Path.Combine(_package, relative)));
        }
        return OpenAndRunEntry(data);
    }

    private static bool OpenAndRunEntry(string folder)
    {
        var bundles = new List<AssetBundle>();
        foreach (string file in Directory.GetFiles(folder, "*.u3d").Order(StringComparer.Ordinal))
            bundles.Add(AssetBundle.Open(File.ReadAllBytes(file), file));
        using var state = new Lua.LuaState();
        var scripts = bundles.Single(b => b.Name == "hall_lua");
        string main = scripts.LoadAsset<TextAsset>("assets/res/hall_lua/main.bytes")!.Text;
        string view = scripts.LoadAsset<TextAsset>("assets/res/hall_lua/hall/view.bytes")!.Text;
        state.DoString("package.preload['hall.view'] = function() " + view + " end");
        state.DoString("package.preload['Main'] = function() " + main + " end");
        state.DoString(LuaManager.EntryChunk);
        bool ok = (bool)state.DoString("return require('Main').ready")[0]!;
        foreach (var b in bundles) b.Unload(true);
        return ok;
    }

    private bool RunStartup()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = _persistent });
        Application.SetFolders(dataPath: _root, packagePath: _package);
        ResetFramework();

        var mainObject = new SceneObject("Main");
        mainObject.SetActive(false);
        mainObject.AddComponent<Main>();
        var second = new SceneObject("GameManager");
        second.SetActive(false);
        second.AddComponent<LuaManager>();
        var launcherObject = new SceneObject("Launcher", staged: true);
        var launcher = launcherObject.AddComponent<lanch>();
        launcher.Main = mainObject;
        launcher.GameManager = second;
        launcherObject.Unstage();

        if (!host.StepUntil(() => LuaManager.isStartOk, 1_000_000))
            throw new InvalidOperationException("start-up did not finish: " + string.Join(" / ", host.CapturedLog.Entries.Select(e => e.Text).TakeLast(8)));
        foreach (var e in host.CapturedLog.Entries)
        {
            if (e.Text.Contains("Cost :", StringComparison.Ordinal) || e.Text.Contains("Register lua type cost time", StringComparison.Ordinal))
                _costLines.Add(e.Text[(e.Text.IndexOf('\t') + 1)..]);
        }
        bool ok = (bool)LuaManager.inst!.lua!.DoString("return require('Main').ready")[0]!;
        ResetFramework();
        return ok;
    }

    private static void ResetFramework() => FrameworkReset.ForTests();
}
