using Engine;
using Engine.Raylib;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"{ex.Message}\nusage: App [--headless] [--data DIR] [--frames N] [--package DIR]");
            return 2;
        }

        EngineRuntime.Start();
        Application.ConfigureFromCommandLine(options.EngineArguments);
        if (options.DataFolder is not null) Application.SetFolders(persistentDataPath: options.DataFolder);
        Directory.CreateDirectory(Application.PersistentDataPath);
        try
        {
            Velmora.HallStartup.Start();
            if (options.Headless) RunHeadless(options.Frames);
            else RunWindow(options.Frames);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Log.Error(ex.Message);
            return 1;
        }
    }

    private static void RunWindow(int frames)
    {
        using var host = new RaylibHost(new WindowOptions { Title = "Velmora" });
        UrlOpener.Device = new XdgUrlOpener(); // links open in the desktop's browser
        host.Run(frames);
        if (!Application.QuitRequested) Application.Quit();
    }

    /// <summary>
    /// The same frames without a window, paced to the target frame rate as the window paces them,
    /// so that work finishing in real time (bundle reads, timers) lands within N frames as it
    /// would on screen: N frames, or until quit when N is not given.
    /// </summary>
    private static void RunHeadless(int frames)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        int run = 0;
        EngineRuntime.RunRealTime(stop.Token, frames > 0 ? () => { if (++run >= frames) stop.Cancel(); } : null);
        if (!Application.QuitRequested) Application.Quit();
    }
}
