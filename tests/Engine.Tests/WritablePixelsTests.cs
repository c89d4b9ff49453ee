/*
 * Drives textures, the primary pointer and the animator through the test host and checks the state
 * they report afterwards. Texture checks read pixels back directly, while pointer and animator
 * checks send input or change a setting, call Host.Step and only then assert. Each pointer
 * assertion continues from the buttons and positions that earlier steps left, so those steps
 * cannot be reordered.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests;

/// <summary>Writable texture pixels, the primary pointer, and manual animator playback.</summary>
public sealed class WritablePixelsTests : HostTest
{
    [Fact]
    public void A_writable_copy_is_written_apart_from_its_source_and_counts_its_applies()
    {
        // Sixteen bytes make 2 by 2 pixels of four channels, all opaque white, so alpha 0 in the
        // copy and 255 in the source shows that the two share no pixels.
        var source = Texture.FromPixels(2, 2, [.. Enumerable.Repeat((byte)255, 16)], "src");
        var copy = Texture.WritableCopy(source);
        copy.SetPixel(1, 0, new Color32(1, 2, 3, 0));
        copy.Apply();
        copy.Apply();

        Assert.Equal(new Color32(1, 2, 3, 0), copy.GetPixel(1, 0));
        Assert.Equal(255, source.GetPixel(1, 0).A);
        Assert.Equal(2, copy.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.SetPixel(2, 0, default));

        // An encoded texture is not writable itself; its writable copy holds the decoded pixels.
        copy.SetPixel(0, 1, new Color32(9, 8, 7, 128));
        var png = new Texture("p.png", PngEncoder.Encode(2, 2, copy.Data.Span));
        Assert.False(png.IsWritable);
        Assert.Throws<InvalidOperationException>(() => png.Apply());
        var decoded = Texture.WritableCopy(png);
        Assert.Equal(copy.Data.ToArray(), decoded.Data.ToArray());
        // Only the first 40 bytes of the PNG remain, so decoding fails and no copy is made.
        Assert.Throws<InvalidOperationException>(() => Texture.WritableCopy(new Texture("cut.png", png.Data[..40])));
    }

    [Fact]
    public void The_primary_pointer_is_the_first_touch_and_else_the_mouse_acting_as_one()
    {
        Host.MovePointer(new Vector2(5, 5));
        Host.PointerDown();
        Host.Step();
        Assert.Equal(new PrimaryPointer(true, true, false, false, new Vector2(5, 5)), Input.Primary);
        Host.MovePointer(new Vector2(7, 5));
        Host.Step();
        Assert.Equal(new PrimaryPointer(true, false, false, true, new Vector2(7, 5)), Input.Primary);

        Host.TouchDown(3, new Vector2(40, 50)); // a finger wins over the mouse
        Host.Step();
        Assert.Equal(new PrimaryPointer(true, true, false, false, new Vector2(40, 50)), Input.Primary);
        Host.TouchMove(3, new Vector2(41, 50));
        Host.Step();
        Assert.True(Input.Primary.Moved);
        Host.TouchUp(3, new Vector2(41, 50));
        Host.Step();
        Assert.Equal(new PrimaryPointer(false, false, true, false, new Vector2(41, 50)), Input.Primary);

        // The mouse was held all through the touch, and its release is reported at its own last
        // position, (7, 5), not at the finger's.
        Host.PointerUp();
        Host.Step();
        Assert.Equal(new PrimaryPointer(false, false, true, false, new Vector2(7, 5)), Input.Primary);
    }

    [Fact]
    public void Manual_playback_holds_the_state_where_it_is_shown_and_a_negative_speed_runs_it_back()
    {
        var o = new SceneObject("card");
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorControllerData("anim/c.animator.json", Encoding.UTF8.GetBytes(
            """{ "parameters": [ { "name": "speed", "type": "float", "default": 1 } ], "states": [ { "name": "Rub", "length": 2, "speedParameter": "speed" } ] }"""));
        Host.Step(1, 0.1f);
        a.ManualPlayback = true;
        a.ShowAt(0.6f);
        Host.Step(5, 0.1f);
        Assert.Equal(0.6f, a.GetCurrentStateInfo().NormalizedTime, 4);

        a.SetFloat("speed", -1f);
        a.ManualPlayback = false;
        // One 0.1 s step is 0.05 of the 2 s state, so two steps at speed -1 move 0.6 back to 0.5.
        Host.Step(2, 0.1f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }
}
