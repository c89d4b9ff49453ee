/*
 * Checks the app without a window: how its command line is parsed, and that the demo scene loads
 * and its button answers a click. The click is made of injected pointer events with a host step
 * after each change, and the captured log shows the result.
 */
using System.Numerics;
using App;
using Engine;

namespace Window.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because scenes and the log
/// are static.
/// </summary>
[Collection("Demo app")]
public sealed class DemoHeadlessTests
{
    /// <summary>
    /// The --package option and its value pass through to the engine arguments; absent options
    /// leave 0 frames and a null folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "3", "--data", "/tmp/x", "--package", "p" }, true, 3, "/tmp/x", new[] { "--package", "p" }, false)]
    [InlineData(new string[0], false, 0, null, new string[0], false)]
    [InlineData(new[] { "--dev-overlay", "--headless" }, true, 0, null, new string[0], true)]
    public void The_command_line_is_read(string[] args, bool headless, int frames, string? data, string[] rest, bool overlay)
    {
        var o = AppOptions.Parse(args);
        Assert.Equal((headless, frames, data, overlay), (o.Headless, o.Frames, o.DataFolder, o.DevOverlay));
        Assert.Equal(rest, o.EngineArguments);
    }

    /// <summary>
    /// Covers bad numbers, missing values, unknown options and stray words. An option is not
    /// accepted as a value: "--data --headless" fails instead of naming a folder "--headless".
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--data")]
    [InlineData("--fullscreen")]
    [InlineData("stray")]
    [InlineData("--package")]
    [InlineData("--data", "--headless")]
    [InlineData("--package", "--x", "--headless")]
    [InlineData("--frames", "--headless")]
    public void A_bad_command_line_is_refused(params string[] args) => Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));

    [Fact]
    public void Without_a_window_the_demo_scene_loads_from_the_package_and_its_button_logs_when_clicked()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        DemoStartup.Start();
        host.Step(2);
        Assert.Equal("demo", Scenes.ActiveName);
        Assert.DoesNotContain(host.CapturedLog.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        // The button's centre: canvas units are pixels at 1280x720, origin lower-left.
        host.MovePointer(new Vector2(890, 220));
        // Press and release fall in separate steps, so the button sees both states.
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Contains(host.CapturedLog.Entries, e => e.Text == "Play button clicked");
    }
}
