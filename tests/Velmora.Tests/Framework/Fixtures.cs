using Engine;
using Velmora.Platform;

namespace Velmora.Tests.Framework;

/// <summary>Tests that touch the framework's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework statics";
}

/// <summary>
/// A fresh temporary storage root and package folder, with every framework static reset to its
/// start value and the log captured.
/// </summary>
public class FrameworkFixture : IDisposable
{
    public string Root { get; }
    public string Persistent => Root + "/persist";
    public string Package => Root + "/package";
    public LogCapture Capture { get; }

    public FrameworkFixture()
    {
        Log.ResetForTests();
        MainThread.Claim();
        Root = Path.Combine(Path.GetTempPath(), "velmora-fw-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Package);
        HostFolders.ResetForTests();
        HostFolders.ApplicationDataPath = Root + "/app";
        HostFolders.StreamingAssetsPath = Package;
        HostFolders.PersistentDataPath = Persistent;
        AppInfo.ResetForTests();
        AppConst.ResetForTests();
        Util.ResetForTests();
        MessageCenter.ResetForTests();
        NotificationToLua.ResetForTests();
        Capture = new LogCapture();
    }

    /// <summary>Texts of the host's own log lines, without their counter.</summary>
    public IEnumerable<string> Lines() => Capture.Entries.Select(e => StripCounter(e.Text));

    public static string StripCounter(string line)
    {
        int tab = line.IndexOf('\t');
        return tab >= 0 && tab <= 5 ? line[(tab + 1)..] : line;
    }

    public virtual void Dispose()
    {
        Capture.Dispose();
        Log.ResetForTests();
        HostFolders.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
