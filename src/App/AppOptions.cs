using System.Globalization;

namespace App;

/// <summary>
/// The app's command line: --headless, --data DIR (persistent data folder), --frames N,
/// --dev-overlay, --help; --package DIR and --persistent-data DIR go to the engine. Anything else
/// is an error.
/// </summary>
internal sealed record AppOptions
{
    public const string Usage =
        "usage: App [--headless] [--data DIR] [--frames N] [--package DIR] [--dev-overlay] [--help]\n" +
        "  --headless      run the frames without a window\n" +
        "  --data DIR      the persistent data folder (created when missing)\n" +
        "  --frames N      stop after N frames (default: until the window is closed or the app quits)\n" +
        "  --package DIR   the app package folder (default: the package folder the build made)\n" +
        "  --dev-overlay   draw the development overlay: the debug lines of development aids\n" +
        "                  (such as the battle camera's view outline) over the 3D view\n" +
        "  --help          print this text and exit";

    /// <summary>Options with a value that the engine reads itself.</summary>
    private static readonly string[] s_engineOptions = ["--package", "--persistent-data"];

    public bool Headless { get; init; }
    public bool Help { get; init; }

    /// <summary>Draw the debug lines over the main camera's view (off, as in player builds, unless asked for).</summary>
    public bool DevOverlay { get; init; }
    public string? DataFolder { get; init; }
    public int Frames { get; init; }
    public string[] EngineArguments { get; init; } = [];

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false, help = false, overlay = false;
        string? data = null;
        int frames = 0;
        var engine = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--dev-overlay":
                    overlay = true;
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                case "--data":
                    data = ValueOf(args, ref i, "a folder");
                    break;
                case "--frames":
                    if (!int.TryParse(ValueOf(args, ref i, "a positive whole number"), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    break;
                default:
                    if (Array.IndexOf(s_engineOptions, a) < 0) throw new ArgumentException($"unknown option \"{a}\"");
                    engine.Add(a);
                    engine.Add(ValueOf(args, ref i, "a folder"));
                    break;
            }
        }
        return new AppOptions { Headless = headless, Help = help, DevOverlay = overlay, DataFolder = data, Frames = frames, EngineArguments = engine.ToArray() };
    }

    /// <summary>
    /// The value after the option at <paramref name="i"/>, which moves past it. A missing value,
    /// or another option in its place ("--data --headless"), is a bad command line: taking the
    /// option as the value would make a folder of that name and drop the option.
    /// </summary>
    private static string ValueOf(IReadOnlyList<string> args, ref int i, string what)
    {
        string option = args[i];
        if (i + 1 >= args.Count) throw new ArgumentException($"{option} needs {what}, and nothing follows it");
        string value = args[i + 1];
        if (value.StartsWith('-') && value.Length > 1 && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            throw new ArgumentException($"{option} needs {what}, not the option \"{value}\" (a folder whose name starts with \"-\" can be given as ./{value})");
        i++;
        return value;
    }

    /// <summary>
    /// Refuses a --package folder that is not an app package: one without the main bundle list
    /// <paramref name="listName"/> (a typo, a folder that does not exist). Throws with the reason.
    /// </summary>
    public void CheckPackageFolder(string listName)
    {
        for (int i = 0; i + 1 < EngineArguments.Length; i += 2)
        {
            if (EngineArguments[i] != "--package") continue;
            string folder = EngineArguments[i + 1];
            if (!Directory.Exists(folder)) throw new ArgumentException($"--package \"{folder}\" is not a folder");
            if (!File.Exists(Path.Combine(folder, listName)))
                throw new ArgumentException($"--package \"{folder}\" holds no bundle list ({listName}): it is not an app package");
        }
    }

    /// <summary>Sets the engine switches the options carry (call after the engine has started, which resets them).</summary>
    public void ApplyToEngine() => Engine.DebugDraw.ShowOverlay = DevOverlay;

    /// <summary>
    /// Makes sure <paramref name="folder"/> can serve as the data folder: it is created when
    /// missing and must take a file. Returns the full path, or throws with the reason.
    /// </summary>
    public static string PrepareDataFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("--data needs a folder, not an empty text");
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--data \"{folder}\" is not a usable path: {e.Message}");
        }
        if (File.Exists(full)) throw new ArgumentException($"--data \"{folder}\" is a file, not a folder");
        try
        {
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--data \"{folder}\" cannot be used as a folder to write in: {e.Message}");
        }
        return full;
    }
}
