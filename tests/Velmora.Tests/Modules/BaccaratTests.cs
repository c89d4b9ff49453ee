/*
 * Drives a card-rubbing component with simulated touches and checks how a road cell is filled for
 * a list index. In the rub tests the constructor builds eight variants under one card, and Down,
 * Move and Lift each feed input and step frames, so the component reacts before the asserts run.
 * The point first touched chooses a type, the pull scrubs the bend animation, and a pull past
 * three quarters of the span turns the card. The road cell test builds its own object tree and
 * calls the data source directly.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// A squeezable card on a 1000 x 1000 screen: the box is 0.3..0.7 wide and 0.2..0.8 high (card
/// 400 x 600 pixels) upright and sideways; eight variants under the card root, variant 1 shown.
/// The finger is a touch (the primary pointer).
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class RubPokerTests : FrameworkFixture
{
    /// <summary>
    /// The Rub state takes its speed from a parameter, which lets a negative value play the bend
    /// backwards after a lift. Turn has no such parameter.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "speed", "type": "float", "default": 1 } ],
          "states": [ { "name": "Rub", "length": 1, "speedParameter": "speed" }, { "name": "Turn", "length": 1 } ] }
        """;

    private readonly SceneObject _card;
    private readonly BJL_RubPoker[] _v = new BJL_RubPoker[8];
    /// <summary>
    /// One counter for the callbacks of all eight variants, so 1 means that the card as a whole
    /// reported its end once.
    /// </summary>
    private int _ends;

    public RubPokerTests()
    {
        Host.SetScreenSize(1000, 1000);
        // Stays staged until every variant has its rates, node and callback; Unstage and one frame
        // then bring them up with those values.
        _card = new SceneObject("Card", staged: true);
        for (int k = 0; k < 8; k++)
        {
            var o = new SceneObject("V" + (k + 1));
            o.Transform.SetParent(_card.Transform, false);
            o.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/rub.animator.json", Encoding.UTF8.GetBytes(Controller));
            var v = _v[k] = o.AddComponent<BJL_RubPoker>();
            (v.leftRate, v.rightRate, v.downRate, v.upRate) = (0.3f, 0.7f, 0.2f, 0.8f);
            (v.rLeftRate, v.rRightRate, v.rDownRate, v.rUpRate) = (0.3f, 0.7f, 0.2f, 0.8f);
            v.node = _card;
            v.cardId = 1;
            v.isStartRub = true;
            v.callbackOnRubOneEnd = () => _ends++;
            o.SetActive(k == 0);
        }
        _card.Unstage();
        Host.Step();
    }

    /// <summary>
    /// Presses and then sends a move to the same point, so the component sees two frames of input
    /// before a test reads its type.
    /// </summary>
    private void Down(float x, float y)
    {
        Host.TouchDown(0, new Vector2(x, y));
        Host.Step();
        Move(x, y);
    }

    private void Move(float x, float y)
    {
        Host.TouchMove(0, new Vector2(x, y));
        Host.Step();
    }

    private void Lift()
    {
        // Releases at the touch's last position, so that lifting adds no pull of its own.
        Host.TouchUp(0, Input.GetTouch(0).Position);
        Host.Step();
    }

    private static float Shown(BJL_RubPoker v) => v.animator!.GetCurrentStateInfo().NormalizedTime;

    [Theory]
    [InlineData(500, 250, 1)]
    [InlineData(320, 700, 3)]
    [InlineData(690, 700, 7)]
    [InlineData(320, 230, 2)]
    [InlineData(680, 230, 8)]
    [InlineData(500, 760, 5)]
    [InlineData(500, 500, 0)]
    [InlineData(400, 400, 3)] // u 1/4, v 1/3: on test 1's border the left-side test overrides it
    public void The_start_zone_of_an_upright_card_picks_the_type(float x, float y, int type)
    {
        // Turns pixels into fractions of the card box, which starts at (300, 200) and measures 400
        // x 600. The point (320, 700) gives u 0.05 and v 0.833.
        float u = (x - 300f) / 400f, v = (y - 200f) / 600f;
        Assert.Equal(type, BJL_RubPoker.UprightZone(u, v, 0));
    }

    /// <summary>
    /// The numbering differs from the upright card: around u 0.5 and v 0.9 the type is 7 here but 5
    /// there.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 8)]
    [InlineData(0.9f, 0.1f, 1)]
    [InlineData(0.5f, 0.9f, 7)]
    [InlineData(0.1f, 0.9f, 1)]
    [InlineData(0.9f, 0.9f, 6)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.9f, 0.5f, 1)]
    [InlineData(0.5f, 0.1f, 3)]
    [InlineData(0.5f, 0.5f, 0)]
    [InlineData(0.25f, 0.1f, 0)] // strict: on a border no zone holds
    public void The_start_zone_of_a_sideways_card_picks_the_type(float u, float v, int type) =>
        Assert.Equal(type, BJL_RubPoker.SidewaysZone(u, v, 0));

    [Fact]
    public void A_bottom_rub_scrubs_the_bend_with_the_pull_and_turns_at_three_quarters_then_resets_every_variant()
    {
        var v = _v[0];
        Down(500, 210);
        Assert.Equal(1, v.type);
        Assert.True(v.beginSlider && v.animator!.ManualPlayback);
        // The pull counts from the card's lower edge at 200, not from the touch at 210, so d is
        // 22. The plain formula would give about 0.049; the expected value lies slightly above it.
        Move(500, 222);
        Assert.Equal(0.05f, Shown(v), 4);
        Move(500, 500); // d 300 of 600
        // The factor 4/3 stretches the first three quarters of the span over the whole bend, so
        // the bend is complete just as the card turns. Here it gives 0.6667.
        Assert.Equal(300f / 600f * 4f / 3f, Shown(v), 4);
        Host.Step(5);
        Assert.Equal(300f / 600f * 4f / 3f, Shown(v), 4); // held: manual playback stays put

        // One pixel short of the turn: d is 449 and the threshold 450.
        Move(500, 649);
        Assert.False(v.isTurned);
        Move(500, 650); // d 450 = 0.75 of the span
        Assert.True(v.isTurned);
        Assert.False(v.beginSlider);
        Host.Step();
        Assert.True(v.animator!.GetCurrentStateInfo().IsName("Turn"));
        Assert.Equal(0, _ends);

        // The end is reported with a delay: not yet in the frame after the turn, but exactly once
        // within another 0.35 seconds.
        Host.StepSeconds(0.35f);
        Assert.Equal(1, _ends);
        // All eight variants must be reset, although only the first was rubbed.
        Assert.All(_v, x => Assert.False(x.isStartRub || x.isTurned));
    }

    [Fact]
    public void Lifting_mid_rub_runs_the_bend_back_and_a_new_touch_chooses_afresh()
    {
        var v = _v[0];
        Down(500, 210);
        Move(500, 500);
        float at = Shown(v);
        Lift();
        Host.Step(3);
        // The bend runs back at three times normal speed, which needs manual playback switched off
        // so that the animator advances by itself.
        Assert.Equal(-3f, v.animator!.GetFloat("speed"));
        Assert.False(v.animator.ManualPlayback);
        Assert.Equal(0, v.type);
        // The bend stood at 0.6667, so after three frames it must have dropped to about 0.567 or
        // lower.
        Assert.InRange(Shown(v), 0f, at - 0.1f);

        Down(320, 700); // left side: type 3 shows variant 3
        Assert.Equal(3, v.type);
        Assert.True(_v[2].SceneObject.ActiveSelf);
        Assert.False(v.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_sideways_card_turns_every_variant_and_pulls_over_0_95_of_the_span()
    {
        var v = _v[0];
        v.beginPos = new Vector3(500f, 560f, 0f); // u 0.5, v 0.6: the centre area
        v.CheckRotate(Vector3.Zero);
        Assert.All(_v, x => Assert.Equal(BJL_RubPoker.RotateType.Rotate1, x.rType));
        Assert.Equal(new Vector3(-300f, 270f, 0f), _card.Transform.LocalPosition);
        Assert.Equal(90f, _card.Transform.LocalEulerAngles.Z, 3);

        Down(310, 210); // sideways bottom-left: type 8, pulled up
        var turned = _v[7];
        Assert.True(turned.SceneObject.ActiveSelf);
        Move(310, 212); // the variant shown begins its own rub in the same zone
        Assert.Equal(8, turned.type);
        // Here d is 427, just under the threshold of 0.75 * 0.95 * 600 = 427.5; one pixel more
        // passes it.
        Move(310, 627);
        Assert.False(turned.isTurned);
        Move(310, 628); // d 428 >= 0.75 * 0.95 * 600
        Assert.True(turned.isTurned);

        // Upright and sideways boxes have the same rates, so the same point is again the centre
        // and the second call moves the card back.
        v.beginPos = new Vector3(500f, 560f, 0f);
        v.CheckRotate(Vector3.Zero);
        Assert.Equal(BJL_RubPoker.RotateType.Rotate2, v.rType);
        Assert.Equal(Vector3.Zero, _card.Transform.LocalPosition);
    }

    [Fact]
    public void Reset_on_one_variant_cancels_the_pending_rub_end_of_every_variant()
    {
        Down(320, 700); // variant 3 takes over
        Host.Step();
        var turning = _v[2];
        // A short move first lets variant 3 begin its own rub before the long pull.
        Move(320, 690);
        Move(700, 690); // right pull 400 >= 0.75 * 400
        Assert.True(turning.isTurned);
        // Called on variant 1 while variant 3 is the one turning, so the cancel has to reach
        // across variants.
        _v[0].Reset();
        // Longer than the 0.35 seconds in which the bottom rub reports its end, so a count of 0
        // means cancelled and not merely late.
        Host.StepSeconds(0.5f);
        Assert.Equal(0, _ends);
    }

    [Fact]
    public void A_card_box_without_width_never_starts_a_rub()
    {
        var v = _v[0];
        v.rightRate = v.leftRate = 0.5f;
        // The box was worked out from the earlier rates, so it has to be computed again. Its width
        // is now 0, which leaves no valid u to choose a zone by.
        v.SetCardBorder();
        Down(500, 250);
        Move(500, 600);
        Assert.Equal(0, v.type);
        Assert.False(v.beginSlider || v.isTurned);
    }
}

/// <summary>A road cell under its list (cell, content, list) with the 54 chart nodes of three marks each.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class RoadCellTests : FrameworkFixture
{
    /// <summary>
    /// The index counts from 0 and the shown number from 1. The table text gets two zeros in front
    /// below 10 and one from 10 on, so 100 becomes 0100 and is not padded to a fixed width.
    /// </summary>
    [Theory]
    [InlineData(0, "Cell 0", "1", "001", "")]
    [InlineData(9, "Cell 9", "10", "010", "id-ID")]
    [InlineData(99, "Cell 99", "100", "0100", "id-ID")]
    public void An_index_names_the_cell_shows_the_table_number_tells_the_list_and_clears_the_marks(int idx, string name, string first, string table, string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var list = new SceneObject("List");
            int calls = 0;
            list.AddComponent<SG_BJL.BJL_InitOnStart>().callback = () => calls++;
            var content = Child(list, "Content");
            var cellObj = Child(content, "Cell");
            var cell = cellObj.AddComponent<BJL_ScrollTableIndexCallback>();
            var node = Child(cellObj, "Node");
            var head = Child(node, "Head");
            var label = Child(node, "tableId").AddComponent<Text>();
            var chart = Child(node, "chartGroup");
            var marks = new List<SceneObject>();
            for (int n = 1; n <= 54; n++)
            {
                var c = Child(chart, "Node" + n);
                for (int r = 1; r <= 3; r++) marks.Add(Child(c, "result" + r));
            }
            Host.Step();
            // Discards calls made while the tree started up, so the count below belongs to
            // ProvideData alone.
            calls = 0;

            // No frame is stepped afterwards, so the names, the label, the list callback and all
            // 162 marks must be handled within this call.
            BJL_RellixSendIndexSource.Instance.ProvideData(cellObj.Transform, idx); // as the list fills the cell
            Assert.Equal(name, cellObj.Name);
            Assert.Equal(first, head.Name);
            Assert.Equal(table, label.Content);
            Assert.Equal(1, calls);
            Assert.All(marks, m => Assert.False(m.ActiveSelf));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
