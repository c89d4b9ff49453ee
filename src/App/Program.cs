using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace App;

internal static class Program
{
    /// <summary>Exit code of a bad command line or data folder.</summary>
    private const int UsageError = 2;

    /// <summary>Exit code when there is no display to open the window on.</summary>
    private const int NoDisplay = 3;

    private static int Main(string[] args)
    {
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        AppOptions options;
        string? dataFolder = null;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"App: {ex.Message}\n{AppOptions.Usage}");
            return UsageError;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        try
        {
            options.CheckPackageFolder(Velmora.HallStartup.MainListName);
            if (options.DataFolder is not null) dataFolder = AppOptions.PrepareDataFolder(options.DataFolder);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"App: {ex.Message}");
            return UsageError;
        }

        if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"App: {noDisplay}. Run under a display, or with --headless.");
            return NoDisplay;
        }

        EngineRuntime.Start();
        options.ApplyToEngine();
        Application.ConfigureFromCommandLine(options.EngineArguments);
        if (dataFolder is not null) Application.SetFolders(persistentDataPath: dataFolder);
        using var term = QuitOnSignal(PosixSignal.SIGTERM);
        using var interrupt = QuitOnSignal(PosixSignal.SIGINT);
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            // A failed start ends the run (with exit code 1): nothing would happen any more.
            Velmora.HallStartup.Failed += static _ => Application.Quit();
            Velmora.HallStartup.Start();
            if (options.Headless) RunHeadless(options.Frames);
            else RunWindow(options.Frames);
        }
        catch (Velmora.DataFolderInUseException ex)
        {
            // Nothing of the data folder was touched: the copy that holds it keeps its log and files.
            Console.Error.WriteLine($"App: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
            return 1;
        }
        if (Velmora.HallStartup.Failure is { } failure)
        {
            Console.Error.WriteLine($"App: the start-up failed: {failure}");
            return 1;
        }
        return 0;
    }

    /// <summary>A termination signal quits the app as closing its window does: quit calls, settings saved, then exit.</summary>
    private static PosixSignalRegistration QuitOnSignal(PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            string name = context.Signal.ToString();
            MainThreadQueue.Post(() =>
            {
                Log.Info(name + " received: quitting");
                Application.Quit();
            });
        });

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
        int run = 0;
        EngineRuntime.RunRealTime(stop.Token, frames > 0 ? () => { if (++run >= frames) stop.Cancel(); } : null);
        if (!Application.QuitRequested) Application.Quit();
    }
}
