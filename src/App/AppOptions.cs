using System.Globalization;

namespace App;

/// <summary>The app's command line: --headless, --data DIR (persistent data folder), --frames N; the rest goes to the engine.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }
    public string? DataFolder { get; init; }
    public int Frames { get; init; }
    public string[] EngineArguments { get; init; } = [];

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false;
        string? data = null;
        int frames = 0;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--data":
                    data = i + 1 < args.Count ? args[++i] : throw new ArgumentException("--data needs a folder");
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return new AppOptions { Headless = headless, DataFolder = data, Frames = frames, EngineArguments = rest.ToArray() };
    }
}
