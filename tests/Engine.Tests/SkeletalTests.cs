/*
 * Tests skeletal animation from its JSON text to the finished mesh. SkeletonData.Parse checks the
 * text and gives the data that a Skeleton, which holds the bones' pose, and an AnimationState,
 * which holds the playing entries, are made from. Calls go in a fixed order: SetAnimation, Update
 * to move time on and raise events, Apply to write the pose, then UpdateWorldTransform before
 * world positions are read. SkeletonGraphic does the stepping by itself with each frame.
 */
using Engine.Skeletal;
using Engine.UI;

namespace Engine.Tests;

public sealed class SkeletalTests : HostTest
{
    /// <summary>
    /// The numbers below are worked out from this text, so a change here shifts them. The arm is
    /// bone 1, 10 right of the root; "wave" turns it to 90 degrees in 1 s with an event at 0.5 s,
    /// and "lift" raises it by 20 in 0.5 s.
    /// </summary>
    internal const string Arm = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "rotation": 0 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" },
                     { "name": "hand", "bone": "arm", "attachment": "hand", "color": "ff000080" } ],
          "attachments": {
            "body": { "body": { "width": 20, "height": 40 } },
            "hand": { "hand": { "x": 5, "width": 10, "height": 10, "uv": [0.5, 0, 0.5, 0.5] } }
          },
          "animations": {
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                      "events": [ { "time": 0.5, "name": "mid" } ] },
            "lift": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 20 } ] } } }
          }
        }
        """;

    private static SkeletonData Data() => SkeletonData.Parse(Arm, "arm");

    /// <summary>
    /// Each row pairs a text with the end of its message. A parent must come earlier in the list
    /// than its child, and the keys of a timeline may not go back in time.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "bones": [] }""", "bones: a skeleton needs at least one bone" },
        { """{ "bones": [ { "name": "a", "parent": "b" } ] }""", "bones[0]: parent \"b\" is not an earlier bone" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "slots[0]: unknown bone \"x\"" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "slots[0]: colour \"red\" is not RRGGBB or RRGGBBAA" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "spin": [] } } } } }""", "animations.x.bones.a: unknown timeline \"spin\"" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0 } ] } } } } }""", "animations.x.bones.a.rotate[1]: keys out of time order" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_skeleton_file_names_the_place_of_its_fault(string json, string where)
    {
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(json, "x.skeleton.json"));
        // The whole message is compared, so the asset name, path and index are all part of what
        // callers can rely on.
        Assert.Equal("skeleton \"x.skeleton.json\": " + where, e.Message);
    }

    [Fact]
    public void Steps_pose_bones_and_raise_events_and_completions_in_order_across_a_loop()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.Complete += e => log.Add("complete " + e);
        state.Event += (e, ev) => log.Add("event " + ev.Name);
        state.SetAnimation(0, "wave", loop: true);
        // Five steps reach 1.25 s: the event falls at 0.5 s and the completion at 1 s. The second
        // pass gets only to 0.25 s, so neither comes twice.
        for (int i = 0; i < 5; i++) state.Update(0.25f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(["start wave", "event mid", "complete wave"], log);
        // 1.25 s into a 1 s loop: a quarter of the way to 90 degrees.
        Assert.Equal(22.5f, skeleton.Bones[1].Rotation, 4);
        var tip = skeleton.Bones[1].ToWorld(new(10, 0));
        // 22.5 degrees is π/8, so a point 10 along the arm lies at x = 10 + 10 × 0.924, about
        // 19.24.
        Assert.Equal(10 + 10 * MathF.Cos(MathF.PI / 8), tip.X, 3);
    }

    [Fact]
    public void Setting_interrupts_and_ends_the_old_entry_and_a_queued_one_follows_its_pass()
    {
        var state = new AnimationState(Data());
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.Interrupt += e => log.Add("interrupt " + e);
        state.End += e => log.Add("end " + e);
        state.SetAnimation(0, "wave", false);
        state.SetAnimation(0, "lift", false);
        // A delay of 0 means waiting for the entry before it to finish, so it becomes the 0.5 s
        // that "lift" lasts.
        var queued = state.AddAnimation(0, "wave", true, 0f);
        Assert.Equal(0.5f, queued.Delay);
        state.Update(0.4f);
        Assert.Equal("lift", state.GetCurrent(0)!.Animation.Name);
        // 0.6 s in all, past the delay of 0.5, so the queued entry takes over.
        state.Update(0.2f);
        Assert.Same(queued, state.GetCurrent(0));
        // No mix is set here, so an old entry is interrupted and ended at once, before the new one
        // starts.
        Assert.Equal(["start wave", "interrupt wave", "end wave", "start lift", "interrupt lift", "end lift", "start wave"], log);
        // An unknown animation name fails in this call, not later in Update.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", false));
    }

    [Fact]
    public void Time_window_time_scale_alpha_and_mix_shape_the_pose()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var e = state.SetAnimation(0, "wave", true);
        (e.AnimationStart, e.AnimationEnd, e.TimeScale, e.Alpha) = (0.5f, 1f, 2f, 0.5f);
        state.Update(0.125f); // 0.25 s of track time into the 0.5-1 window
        state.Apply(skeleton);
        // The window starts at 0.5, so the pose is taken at 0.75 s: 67.5 degrees, halved by the
        // alpha to 33.75.
        Assert.Equal(0.5f * 67.5f, skeleton.Bones[1].Rotation, 3);

        var lift = state.SetAnimation(0, "lift", false);
        // Set after SetAnimation but before the next Update, which is in time for the mix to take
        // effect.
        lift.MixDuration = 0.5f;
        state.Update(0.25f);
        Assert.Same(e, lift.MixingFrom);
        state.Apply(skeleton);
        Assert.Equal(5f, skeleton.Bones[1].Y, 3); // lift's 10 at 0.25 s, mixed in halfway
        // At time scale 2 the 0.25 s step is one full pass of the 0.5 s window, so 33.75 is right
        // whether or not the old entry's time runs on during the mix.
        Assert.Equal(33.75f, skeleton.Bones[1].Rotation, 3); // the old entry still poses under it
        state.Update(0.5f);
        // 0.75 s have passed since the change, more than the mix of 0.5 s, so the old entry is let
        // go.
        Assert.Null(lift.MixingFrom);
    }

    [Fact]
    public void The_graphic_steps_with_the_frame_and_draws_its_regions_on_their_bones()
    {
        var graphic = new SceneObject("g", withRectTransform: true).AddComponent<SkeletonGraphic>();
        graphic.SkeletonJson = new TextAsset("ui/arm.skeleton.json", System.Text.Encoding.UTF8.GetBytes(Arm));
        graphic.StartingAnimation = "lift";
        Host.Step(1, delta: 0.25f);
        // The first frame both loads the asset and plays its full 0.25 s: half of lift's 20.
        Assert.Equal(10f, graphic.Skeleton!.Bones[1].Y, 3);
        graphic.UpdateMesh();
        var mesh = graphic.Mesh;
        // Two regions of four corners each, in slot order: the body takes 0 to 3 and the hand 4 to
        // 7.
        Assert.Equal(8, mesh.Vertices.Count);
        // The hand: 10 x 10 centred 5 right of the arm bone at (10, 10).
        Assert.Equal(new System.Numerics.Vector3(10, 15, 0), mesh.Vertices[4].Position);
        // The slot's colour ff000080 is red with an alpha of hex 80, which is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.Vertices[4].Color);
        // Vertex 4 is the hand's upper left corner. Its region starts at x 0.5 and y 0, and y is
        // counted from the top, so v becomes 1 - 0 = 1.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 1f, 0, 0), mesh.Vertices[4].Uv0);
    }

    [Fact]
    public void A_broken_skeleton_asset_is_logged_once_and_the_graphic_stays_empty()
    {
        var graphic = new SceneObject("g", withRectTransform: true).AddComponent<SkeletonGraphic>();
        graphic.SkeletonJson = new TextAsset("ui/bad.skeleton.json", "{ \"bones\": 3 "u8.ToArray());
        // Several frames show that a failed asset is not parsed and reported anew on each one.
        Host.Step(3);
        Assert.Null(graphic.AnimationState);
        Assert.Single(Host.CapturedLog.Entries, e => e.Text.Contains("SkeletonGraphic on \"g\": skeleton \"ui/bad.skeleton.json\""));
    }
}
