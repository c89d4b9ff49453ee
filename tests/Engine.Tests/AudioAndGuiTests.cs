/*
 * Checks audio sources and the immediate-mode GUI on a headless host. The audio tests drive an
 * AudioSource and then look at the voices it started in AudioOutput.Recorded, which keeps them in
 * start order even after they have stopped. The GUI tests let a GuiBehaviour describe its controls
 * during Host.Step and then read Gui.Commands; pointer input has to be fed in before the step that
 * should see it. The renderer test runs no frames and hands its commands straight to a GuiRenderer
 * over a recording device.
 */
using System.Numerics;
using Engine.UI.Immediate;

namespace Engine.Tests;

public sealed class AudioSourceTests : HostTest
{
    /// <summary>
    /// The rate is 22050 samples a second, so the default count gives a clip of one second.
    /// </summary>
    private static AudioClip Clip(string name, int samples = 22050) => new("sound/" + name + ".wav", AssetsFixtures.Wav(22050, samples));

    [Fact]
    public void A_source_plays_its_clip_at_its_volume_and_records_it_headless()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("music");
        source.Loop = true;
        source.Volume = 0.4f;
        source.Play();
        Assert.True(source.IsPlaying);
        var voice = Assert.Single(AudioOutput.Recorded);
        Assert.Equal((true, 0.4f), (voice.Loop, voice.Volume));

        source.Volume = 0.5f;
        // The same voice object now reads 0.5, so a volume change reaches a sound that is already
        // playing without another Play.
        Assert.Equal(0.5f, voice.Volume);
        source.Play(); // replaces
        Assert.False(AudioOutput.IsPlaying(voice));
        source.Stop();
        Assert.False(source.IsPlaying);
        // The two Play calls left one record each; the stopped voices stay listed, and changing
        // the volume or stopping adds nothing.
        Assert.Equal(2, AudioOutput.Recorded.Count);
    }

    [Fact]
    public void A_clip_that_does_not_loop_plays_for_its_length_and_one_shots_scale_the_volume()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("short", 11025); // half a second
        source.Volume = 0.5f;
        source.Play();
        // After 0.3 s the 0.5 s clip is still running; the second step brings the total to 0.6 s,
        // past its end.
        Host.StepSeconds(0.3f);
        Assert.True(source.IsPlaying);
        Host.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Clip("shot"), 0.5f);
        // A null clip is ignored without an exception and leaves no record, so the count below
        // covers only the Play and the one real shot.
        source.PlayOneShot(null);
        // Source volume 0.5 times shot scale 0.5 gives 0.25.
        Assert.Equal(0.25f, AudioOutput.Recorded[^1].Volume);
        Assert.Equal(2, AudioOutput.Recorded.Count);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_never_stops_the_originals_sound()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("music");
        source.Loop = true;
        source.Play();
        var copy = SceneObject.Clone(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.Same(source.Clip, copy.Clip);
        Assert.False(copy.IsPlaying);
        EngineObject.Destroy(copy.SceneObject);
        // Destroy only takes effect in a frame, so the step is needed before the copy's teardown
        // could touch the original's voice.
        Host.Step();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_it()
    {
        var obj = new SceneObject("s");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("m");
        source.Loop = true;
        source.Play();
        var voice = AudioOutput.Recorded[0];
        source.Enabled = false;
        Assert.False(AudioOutput.IsPlaying(voice));
        source.Enabled = true;
        source.Play();
        EngineObject.Destroy(obj);
        Host.Step();
        // The second Play made a new voice, so it is entry 1; entry 0 was already silenced by
        // disabling.
        Assert.False(AudioOutput.IsPlaying(AudioOutput.Recorded[1]));
    }
}

public sealed class ImmediateGuiTests : HostTest
{
    private sealed class Panel : GuiBehaviour
    {
        public int Clicks;
        public string Text = "hello";

        protected internal override void OnGui()
        {
            Gui.Color = Color.Black;
            Gui.Label(new Rect(0, 0, 100, 20), Text);
            Gui.Color = Color.White;
            if (Gui.Button(new Rect(0, 300, 100, 40), "GC")) Clicks++;
        }
    }

    [Fact]
    public void Behaviours_describe_their_controls_each_frame_with_the_colour_set_before_each()
    {
        var panel = new SceneObject("p").AddComponent<Panel>();
        Host.Step();
        // Each command keeps the colour that was set when it was issued: the label stays black
        // although Gui.Color is white by the end of the pass.
        Assert.Equal([(GuiCommandKind.Label, "hello", Color.Black), (GuiCommandKind.Button, "GC", Color.White)],
            Gui.Commands.Select(c => (c.Kind, c.Text, c.Color)));

        panel.Enabled = false;
        Host.Step();
        // A disabled behaviour gets no pass, and the commands of the previous frame do not linger.
        Assert.Empty(Gui.Commands);
    }

    [Fact]
    public void A_button_reports_a_press_released_inside_it_once()
    {
        var panel = new SceneObject("p").AddComponent<Panel>();
        // GUI y 320 from the top of a 720-pixel screen is input y 400
        Host.MovePointer(new Vector2(50, 400));
        Host.Step();
        Input.Feed.PointerButtonDown(0);
        Host.Step();
        Input.Feed.PointerButtonUp(0);
        Host.Step();
        // A further step after the release shows that the click is not reported a second time.
        Host.Step();
        Assert.Equal(1, panel.Clicks);

        // pressed outside, released inside: no click
        Host.MovePointer(new Vector2(50, 700));
        // Input y 700 is GUI y 20, well above the button, which spans 300 to 340, so the press
        // starts outside it.
        Host.Step();
        Input.Feed.PointerButtonDown(0);
        Host.Step();
        Host.MovePointer(new Vector2(50, 400));
        Input.Feed.PointerButtonUp(0);
        Host.Step();
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void The_renderer_turns_gui_rects_into_the_device_screen_and_splits_text_lines()
    {
        var device = new RecordingDevice();
        var picture = Texture.FromPixels(250, 350, new byte[250 * 350 * 4]);
        new GuiRenderer(device).Draw([
            new GuiCommand(GuiCommandKind.Label, new Rect(0, 0, 1000, 1000), Color.White, null, picture),
            new GuiCommand(GuiCommandKind.Label, new Rect(0, 0, 100, 100), Color.Black, "a : 3\nb : 1\n", null),
            new GuiCommand(GuiCommandKind.Button, new Rect(0, 300, 100, 40), Color.White, "GC", null),
        ]);
        // a 720-pixel screen: the picture keeps its size at the top-left corner
        Assert.Equal(new Rect(0, 370, 250, 350), device.Images[0].Screen);
        // GUI y runs down and device y runs up, so a rect's bottom edge is the screen height less
        // y less height: 720 - 300 - 40 = 380. By the same sum the 350-pixel picture above lands
        // at 370.
        Assert.Equal(new Rect(0, 380, 100, 40), device.Images[1].Screen);
        // The newline that ends the label's text yields no empty third line.
        Assert.Equal(["a : 3", "b : 1", "GC"], device.Texts.Select(t => t.Text));
        // Text starts 2 pixels below the top edge at 720, and each further line sits one FontSize
        // lower.
        Assert.Equal(718f, device.Texts[0].TopLeft.Y);
        Assert.Equal(718f - GuiRenderer.FontSize, device.Texts[1].TopLeft.Y);
    }
}
