/*
 * Tests the sound functions as scripts call them, and two components that tie engine objects to
 * Lua. The sound tests run Lua lines against Velmora.SoundManager and then read the audio sources
 * under Main and the voices listed in AudioOutput.Recorded. The component tests check that
 * LuaCallback gives up its function when it is replaced or destroyed, and that LuaCSRefDisplay
 * counts engine objects that Lua still refers to. Destruction takes effect only after Host.Step,
 * so checks on destroyed objects follow a step.
 */
using Engine;
using Engine.UI.Immediate;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class SoundManagerTests : LuaHostFixture
{
    private static byte[] Wav(int samples) => Engine.Tests.AssetsFixtures.Wav(8000, samples);

    public SoundManagerTests()
    {
        // Both bundles hold the same two clip names, so only the bundle argument of a call tells
        // them apart.
        foreach (var name in new[] { "sound", "fx" })
        {
            var builder = new BundleBuilder(name);
            builder.Add(AssetKind.AudioClip, "bgm.wav", Wav(8000));
            builder.Add(AssetKind.AudioClip, "click.wav", Wav(800));
            ResourceManager.AddBundle(name, AssetBundle.Open(builder.Build(), name), false);
        }
    }

    private static SceneObject? Child(string name) => Main.Inst.Transform.Find(name)?.SceneObject;

    [Fact]
    public void The_first_call_makes_the_two_sources_under_the_host_and_later_calls_reuse_them()
    {
        // Setting a volume is enough to create both sources; no sound has to be played first.
        Lua.DoString("Velmora.SoundManager.SetSoundVolume(1)");
        var music = Child("musicAudio");
        var effects = Child("effectAudio");
        Assert.NotNull(music?.GetComponent<AudioSource>());
        Assert.NotNull(effects?.GetComponent<AudioSource>());
        Lua.DoString("Velmora.SoundManager.PlayBacksound('bgm', true)");
        Assert.Same(music, Child("musicAudio"));
        Assert.Equal(2, Main.Inst.Transform.ChildCount);

        EngineObject.Destroy(music!);
        Host.Step();
        // After the music source was destroyed from outside, the next call must notice the dead
        // object and make a new one, even when it only asks for silence.
        Lua.DoString("Velmora.SoundManager.PlayBacksound('bgm', false)");
        Assert.NotNull(Child("musicAudio"));
        Assert.NotSame(music, Child("musicAudio"));
    }

    [Fact]
    public void Music_loops_at_the_music_volume_which_applies_at_once_and_later()
    {
        Lua.DoString("Velmora.SoundManager.PlayBacksound('bgm', false)"); // nothing plays: nothing to stop
        Assert.Empty(AudioOutput.Recorded);
        Lua.DoString("Velmora.SoundManager.PlayBacksound('bgm', true)");
        var music = Child("musicAudio")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying && music.Loop);
        Lua.DoString("Velmora.SoundManager.SetBackMusicVolume(0.5)");
        Assert.Equal(0.5f, AudioOutput.Recorded[0].Volume);
        // Changing the track stops the first voice and starts a second, which takes over the
        // stored volume of 0.5 and not the default.
        Lua.DoString("Velmora.SoundManager.PlayBacksound('bgm', true, 'fx')");
        Assert.Equal((true, 0.5f), (AudioOutput.Recorded[1].Loop, AudioOutput.Recorded[1].Volume));
        Assert.False(AudioOutput.IsPlaying(AudioOutput.Recorded[0]));
        // With false the clip name does not matter: x does not exist, yet the music stops and its
        // clip is cleared.
        Lua.DoString("Velmora.SoundManager.PlayBacksound('x', false)");
        Assert.False(music.IsPlaying);
        Assert.Null(music.Clip);
    }

    [Fact]
    public void One_shots_overlap_at_their_scale_and_missing_clips_do_nothing()
    {
        Lua.DoString("Velmora.SoundManager.SetSoundVolume(0.5) Velmora.SoundManager.PlaySound('click', 0.5) Velmora.SoundManager.PlaySound('click', 1, 'fx')");
        Lua.DoString("Velmora.SoundManager.PlaySound('nothing', 1)");
        // Each one-shot plays at the sound volume times its own scale: 0.5 * 0.5 = 0.25 and 0.5 *
        // 1 = 0.5. The missing clip adds no third entry.
        Assert.Equal([0.25f, 0.5f], AudioOutput.Recorded.Select(v => v.Volume));
        Assert.All(AudioOutput.Recorded, v => Assert.Equal("click", v.Clip.Name));
        Assert.Equal(true, Eval("Velmora.SoundManager.PlayExtendSound('nothing', 1) == nil"));
    }

    [Fact]
    public void Extend_sounds_are_held_by_scripts_set_together_and_stopped_once()
    {
        Lua.DoString("a = Velmora.SoundManager.PlayExtendSound('click', 0.2) b = Velmora.SoundManager.PlayExtendSound('bgm', 0.8, 'fx')");
        var a = (AudioSource)Eval("a")!;
        var b = (AudioSource)Eval("b")!;
        // The source is handed back set up but not playing; the script that holds it decides when
        // to start it.
        Assert.Equal((0.2f, 0.8f, false), (a.Volume, b.Volume, a.IsPlaying));
        Assert.Same(Child("effectAudio"), a.SceneObject);
        Lua.DoString("Velmora.SoundManager.SetSoundVolume(0.6)");
        // The sound volume replaces the individual volumes of 0.2 and 0.8 instead of scaling them.
        Assert.Equal((0.6f, 0.6f), (a.Volume, b.Volume));

        Lua.DoString("Velmora.SoundManager.StopExtendSound(a)");
        Host.Step();
        Assert.False(a.IsAlive());
        // The music source was not handed out by PlayExtendSound, so stopping it that way must
        // leave it alive. Stopping a again, already destroyed, must do no harm either.
        var stranger = Child("musicAudio")!.GetComponent<AudioSource>();
        Lua.DoString("Velmora.SoundManager.StopExtendSound(a)");
        Velmora.SoundManager.StopExtendSound(stranger);
        Host.Step();
        Assert.True(stranger.IsAlive() && b.IsAlive());
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class HostComponentTests : LuaHostFixture
{
    [Fact]
    public void A_callback_calls_its_function_with_the_transform_and_text_and_releases_a_replaced_one()
    {
        var obj = new SceneObject("Target");
        var callback = obj.AddComponent<LuaCallback>();
        callback.Call("before"); // no function: nothing
        Lua.DoString("seen = {} function record(tr, state) seen[#seen + 1] = tr.Name .. ':' .. state end");
        var fn = Lua.GetFunction("record")!;
        callback.func = fn;
        callback.Call("hit");
        Assert.Equal("Target:hit", (string?)Lua.DoString("return seen[1]")[0]);

        var other = Lua.GetFunction("print")!;
        callback.func = other;
        // The component owns the function assigned to it: assigning another releases the old
        // handle, seen by a Reference of zero or less, so the caller must not use fn afterwards.
        // Destroying the object releases the last one.
        Assert.True(fn.Reference <= 0);
        EngineObject.Destroy(obj);
        Host.Step();
        Assert.True(other.Reference <= 0);
    }

    [Fact]
    public void The_census_counts_destroyed_referenced_objects_by_type_and_the_overlay_draws_them()
    {
        var display = new SceneObject("Census").AddComponent<LuaCSRefDisplay>();
        Host.Step();
        Assert.Empty(Gui.Commands); // nothing destroyed is referenced

        var objs = new List<SceneObject>();
        for (int i = 0; i < 3; i++) objs.Add(new SceneObject("o" + i));
        var lone = new SceneObject("t").AddComponent<LuaCallback>();
        Lua.DoString("held = {}");
        var held = Lua.GetTable("held")!;
        // Lua ends up holding five objects: three destroyed scene objects, one destroyed component
        // and one living scene object. The census of destroyed objects counts 3 and 1; with the
        // living one included, scene objects come to 4.
        for (int i = 0; i < 3; i++) held[i + 1] = objs[i];
        held[4] = lone;
        held[5] = new SceneObject("alive");
        foreach (var o in objs) EngineObject.Destroy(o);
        EngineObject.Destroy(lone);
        Host.Step();

        var census = display.GetTypeCountList();
        Assert.Equal([(typeof(SceneObject), 3), (typeof(LuaCallback), 1)], census.Select(c => (c.objType, c.objCount)));
        display.CheckDestoryOnly = false;
        Assert.Equal(4, display.GetTypeCountList().Single(c => c.objType == typeof(SceneObject)).objCount);
        // The flag must be back before the next step, because the overlay draws from the same
        // count and would otherwise show 4 scene objects.
        display.CheckDestoryOnly = true;

        Host.Step();
        Assert.Equal(
            [(GuiCommandKind.Label, new Rect(0, 0, 1000, 1000), Color.White), (GuiCommandKind.Label, new Rect(0, 0, 10000, 10000), Color.Black),
             (GuiCommandKind.Button, new Rect(0, 300, 100, 40), Color.White)],
            Gui.Commands.Select(c => (c.Kind, c.Position, c.Color)));
        Assert.Equal((250, 350), (Gui.Commands[0].Image!.Width, Gui.Commands[0].Image!.Height));
        Assert.Equal("Engine.SceneObject : 3\nLuaCallback : 1\n", Gui.Commands[1].Text);
        Assert.Equal("GC", Gui.Commands[2].Text);
        held.Dispose();
    }
}
