using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>Clicks made by the window system (XTest), press and release sent together, as a touchpad tap or a quick click makes them.</summary>
public sealed class QuickClickWindowTests
{
    /// <summary>Runs xdotool with the arguments; fails the test with the reason when it cannot run.</summary>
    internal static void XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Assert.Fail("xdotool could not start (build/setup.sh installs it): " + ex.Message);
            return;
        }
        using (p)
        {
            string error = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(10_000), "xdotool did not end");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        }
    }

    /// <summary>Moves the system's pointer to a point of the window (pixels from its top-left corner) and clicks with no time between press and release.</summary>
    internal static void ZeroLengthClick(int x, int y)
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        XDoTool("mousemove", "--sync", ((int)at.X + x).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)at.Y + y).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
    }

    [WindowFact]
    public void A_click_of_no_length_opens_a_module_from_the_hall() => HallStart.InWindow("quick-click", host =>
    {
        for (int i = 0; i < 3; i++) host.RunFrame();
        // The ReelSlot button, on the first row 80 px below the centre of the 1280 x 720 canvas.
        int x = 640 + (int)((RectTransform)SceneObject.Find("Hall/Modules/ReelSlot")!.Transform).AnchoredPosition.X;
        ZeroLengthClick(x, 360 + 80);
        var watch = Stopwatch.StartNew();
        while (SceneObject.Find("Slot") is not { ActiveInHierarchy: true } && watch.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrame();

        Assert.Contains("\t[Log]Hall module clicked: ReelSlot\r\n", File.ReadAllText(Velmora.Util.logPath));
        Assert.True(SceneObject.Find("Slot") is { ActiveInHierarchy: true }, "the slot did not open");
    });
}
