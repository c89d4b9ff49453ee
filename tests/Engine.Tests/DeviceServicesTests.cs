/*
 * Checks the engine's static services for random numbers, reachability, vibration, the clipboard
 * and audio reset. A test typically plugs a generator, value or device into a service, calls the
 * service and reads the outcome from the service or the plugged object. With nothing plugged in,
 * the services must still work headless, which several tests check first.
 */
namespace Engine.Tests;

public sealed class DeviceServicesTests : HostTest
{
    /// <summary>A generator that always answers the lowest or the highest value it may.</summary>
    private sealed class EdgeRandom(bool high) : Random
    {
        public override int Next(int maxValue) => high ? maxValue - 1 : 0;

        /// <summary>
        /// For an empty range such as 4 to 4 the high answer would be 3, below the minimum, so
        /// RandomSource.Range has to handle that case itself to return 4.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Fact]
    public void TheHeadlessHostSeedsTheRandomSourceSoDrawsRepeat()
    {
        int[] Draw() => Enumerable.Range(0, 8).Select(_ => RandomSource.Range(0, 1000)).ToArray();
        var first = Draw();
        RandomSource.Seed(0);
        // Seeding with 0 repeats the draws made before any explicit seed, which shows that the
        // host itself starts from seed 0.
        Assert.Equal(first, Draw());
        RandomSource.Seed(1);
        Assert.NotEqual(first, Draw());
    }

    [Theory]
    [InlineData(false, 3, 7, 3)]
    [InlineData(true, 3, 7, 6)]     // the top is excluded
    [InlineData(true, -5, -4, -5)]
    [InlineData(true, 4, 4, 4)]     // an empty range gives min
    [InlineData(true, 9, 2, 9)]
    public void IntRangeExcludesItsTop(bool high, int min, int max, int expected)
    {
        RandomSource.Generator = new EdgeRandom(high);
        Assert.Equal(expected, RandomSource.Range(min, max));
    }

    [Theory]
    [InlineData(false, 0.5f, 2.5f, 0.5f)]
    [InlineData(true, 0.5f, 2.5f, 2.5f)]  // the top is included
    [InlineData(true, 2.5f, 0.5f, 0.5f)]  // reversed bounds stay between them
    [InlineData(true, 1f, 1f, 1f)]
    public void FloatRangeIncludesBothBounds(bool high, float min, float max, float expected)
    {
        RandomSource.Generator = new EdgeRandom(high);
        Assert.Equal(expected, RandomSource.Range(min, max));
        // Value must reach exactly 1, which Random.NextSingle never returns. EdgeRandom overrides
        // only the integer Next methods, so the float draws have to come through one of those for
        // this to hold.
        Assert.Equal(high ? 1f : 0f, RandomSource.Value);
    }

    [Fact]
    public void ReachabilityIsInjectableAndOtherwiseReadFromTheMachine()
    {
        // Before anything is injected, the current value is the one read from the network
        // interfaces.
        Assert.Equal(Reachability.FromInterfaces(), Reachability.Current);
        foreach (var value in Enum.GetValues<NetworkReachability>())
        {
            Reachability.Inject(value);
            Assert.Equal(value, Reachability.Current);
        }
        // A null source removes the injected value and goes back to reading the machine.
        Reachability.SetSource(null);
        Assert.Equal(Reachability.FromInterfaces(), Reachability.Current);
        // Pins the numeric values too: renumbering the enum or adding a member fails here.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<NetworkReachability>().Select(v => (int)v));
    }

    [Fact]
    public void VibrateIsCountedAndLoggedOnceEachCall()
    {
        Vibration.Vibrate();
        Vibration.Vibrate();
        Assert.Equal(2, Vibration.CallCount);
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Information).Count(t => t.StartsWith("Vibrate", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClipboardKeepsTextHeadlessAndUsesTheDeviceWhenPlugged()
    {
        Clipboard.Text = "kode 42";
        Assert.Equal("kode 42", Clipboard.Text);
        var device = new MemoryClipboard();
        Clipboard.Device = device;
        Clipboard.Text = "salin";
        Assert.Equal("salin", device.Text);
        Assert.Equal("salin", Clipboard.Text);
        // Null is refused even with a device plugged in; an empty clipboard is expressed by an
        // empty string.
        Assert.Throws<ArgumentNullException>(() => Clipboard.Text = null!);
    }

    [Fact]
    public void AudioResetStopsVoicesAndReachesTheDevice()
    {
        var clip = new AudioClip("sound/loop.wav", AssetsFixtures.Wav(8000, 800));
        // Starts as null so that "never raised" can be told apart from "raised with false".
        bool? changed = null;
        AudioOutput.ConfigurationChanged += deviceChanged => changed = deviceChanged;
        var loop = AudioOutput.Play(clip, loop: true);
        Assert.True(AudioOutput.IsPlaying(loop));
        AudioOutput.ResetConfiguration();
        Assert.False(AudioOutput.IsPlaying(loop));
        // Assert.False fails on null as well, so this proves both that the event fired and that it
        // carried false.
        Assert.False(changed);

        var device = new CountingAudio();
        AudioOutput.Device = device;
        AudioOutput.ResetConfiguration();
        // The device was plugged in after the first reset, so it sees only the second one.
        Assert.Equal(1, device.Resets);
    }

    private sealed class MemoryClipboard : IClipboardDevice
    {
        public string Text = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    private sealed class CountingAudio : IAudioDevice
    {
        public int Resets;

        public void Play(AudioVoice voice, float volume) { }

        public void Stop(AudioVoice voice) { }

        public void SetVolume(AudioVoice voice, float volume) { }

        /// <summary>
        /// Reports every voice as silent; this device exists only to count resets.
        /// </summary>
        public bool IsPlaying(AudioVoice voice) => false;

        public void ResetConfiguration() => Resets++;
    }
}
