/*
 * Checks the coin burst of HallCoinEffect, the motion of its coins and the ease functions in
 * Hall_EaseFunc. The constructor builds an effect with a coin prefab, a base node and an aim node,
 * and the tests start it with ActiveEffect. Frame then steps the host once and records the id of
 * each living coin in _seen, so a test can tell how many coins were made even after they are gone.
 * The ease tests need no frames and compare returned values only.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class CoinEffectTests : UiAnimationFixture
{
    private const float Dt = 0.05f;
    private readonly HallCoinEffect _effect;
    /// <summary>
    /// Ids stay here after their coins are destroyed: the count is the number of coins noticed so
    /// far, while Coins() gives those still alive.
    /// </summary>
    private readonly HashSet<int> _seen = [];

    public CoinEffectTests()
    {
        // The prefab is staged and never unstaged, so it serves only as the source for coins and
        // does not run as one.
        var prefab = new SceneObject("coin", staged: true);
        var motion = prefab.AddComponent<Hall_CoinMotion>();
        // Speed 2 makes the expanding phase 1/2 s and speed 1 makes the moving phase 1 s. Together
        // they give the 1.5 s that the lifetime test expects.
        motion._expandSpeed = 2f;
        motion._moveSpeed = 1f;
        motion._expandLenghtMin = 50f;
        motion._expandLenghtMax = 100f;
        _effect = new SceneObject("effect").AddComponent<HallCoinEffect>();
        _effect.coinPrefab = prefab;
        _effect.baseNode = NewTransform("base");
        _effect.aimNode = NewTransform("aim");
        _effect.aimNode.Position = new Vector3(500, 300, 0);
        Set("effect", _effect);
    }

    private List<Hall_CoinMotion> Coins() => _effect.SceneObject.GetComponentsInChildren<Hall_CoinMotion>(false).Where(c => c.IsAlive()).ToList();

    /// <summary>Steps one frame and notes every coin alive after it.</summary>
    private int Frame()
    {
        Host.Step(1, Dt);
        foreach (var c in Coins()) _seen.Add(c.InstanceId);
        return Coins().Count;
    }

    [Fact]
    public void Five_coins_one_per_interval_and_the_function_runs_once_when_the_first_arrives()
    {
        Run("arrived = 0 effect:ActiveEffect(5, 0.1, function() arrived = arrived + 1 end)");
        var firstSeenAt = new List<int>();
        for (int f = 1; f <= 80; f++)
        {
            int before = _seen.Count;
            Frame();
            if (_seen.Count > before) firstSeenAt.Add(f);
            // The first coin appears on frame 2 and lives at least 1.5 s, which is 30 frames, so
            // nothing can arrive before frame 30. The 80 frames also outlast the coin made on
            // frame 10.
            if (f < 30) Assert.Equal(0.0, Eval("arrived"));
        }
        Assert.Equal(5, _seen.Count);
        // each wait of 0.1 s at 0.05 s a frame ends on the second frame after it began
        Assert.Equal([2, 4, 6, 8, 10], firstSeenAt);
        Assert.Equal(1.0, Eval("arrived"));
        Assert.Empty(Coins());
    }

    [Fact]
    public void A_coin_bursts_upwards_at_whole_degrees_and_lives_no_less_than_its_two_phases()
    {
        _effect.ActiveEffect(1, 0f, null);
        Frame();
        var coin = Coins().Single();
        var burst = coin._curAimPos - coin._basePos;
        float r = burst.Length();
        Assert.InRange(r, 50f, 100f + 1e-3f);
        Assert.True(burst.Y >= 0f, $"{burst}");
        float degrees = MathF.Atan2(burst.Y, burst.X) * 180f / MathF.PI;
        // The angle is recovered from the offset, so it is compared with its nearest whole number
        // to two decimals instead of exactly.
        Assert.Equal(MathF.Round(degrees), degrees, 2);
        Assert.Equal(0f, coin._curAimPos.Z);

        int frames = 1;
        // The limit of 100 frames keeps a coin that never dies from hanging the run; the range
        // check below would then fail.
        while (Coins().Count > 0 && frames < 100) { Frame(); frames++; }
        float life = (frames - 1) * Dt; // the coin was made in the first frame
        Assert.InRange(life, 1.5f - 1e-4f, 1.5f + 2 * Dt);
    }

    [Fact]
    public void No_coins_one_per_frame_and_a_second_call_shares_the_count()
    {
        // Zero coins means no arrival, so the function is not called. The flag is read only at the
        // end, after the later calls have run as well.
        Run("called = false effect:ActiveEffect(0, 0.1, function() called = true end)");
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(_seen);

        _effect.ActiveEffect(3, 0f, null);
        // With an interval of 0 one coin appears per frame until the count of 3 is reached, and
        // the fourth frame adds none.
        Assert.Equal([1, 2, 3, 3], Enumerable.Range(0, 4).Select(_ => { Frame(); return _seen.Count; }));

        // A copy is needed because _seen goes on growing; the difference at the end counts only
        // coins made after this point.
        var earlier = _seen.ToHashSet();
        _effect.ActiveEffect(4, 0.1f, null);
        Frame();
        Frame();
        _effect.ActiveEffect(2, 0.1f, null);
        for (int i = 0; i < 20; i++) Frame();
        // one coin of the first call was made before the second; then the shared count of 2, or one more
        Assert.InRange(_seen.Except(earlier).Count() - 1, 2, 3);
        Assert.Equal(false, Eval("called"));
    }

    [Fact]
    public void Missing_nodes_are_script_errors_and_a_template_without_motion_logs_and_stops()
    {
        _effect.baseNode = null;
        Assert.Contains("needs baseNode and aimNode", ErrOf("effect:ActiveEffect(1, 0, nil)"));

        _effect.baseNode = NewTransform("base2");
        _effect.coinPrefab = new SceneObject("plain", staged: true);
        Run("called = false effect:ActiveEffect(2, 0, function() called = true end)");
        for (int i = 0; i < 4; i++) Host.Step(1, Dt);
        // One copy was made before the missing component was noticed, and none followed although
        // two were asked for. The function stays uncalled too.
        Assert.Equal(1, _effect.Transform.ChildCount);
        Assert.Contains(Capture.Entries, e => e.Text.Contains("has no Hall_CoinMotion"));
        Assert.Equal(false, Eval("called"));
    }

    /// <summary>
    /// The expected values pin each curve's own formula, which its name may not suggest: QuadEaseIn
    /// gives 0.125 at 0.5, where a plain square gives 0.25. For ElasticEaseOut at 0.5 the power is
    /// 0.0625 and the sine 0.5, so the result is 1.03125. The rows at 0 and 1 demand exact ends.
    /// </summary>
    public static TheoryData<string, float, float> Eases => new()
    {
        { "BackEaseIn", 0.5f, 0.5f * 0.5f * (2.70158f * 0.5f - 1.70158f) },
        { "BackEaseIn", 0.6f, 0.6f * 0.6f * (2.70158f * 0.6f - 1.70158f) },
        { "QuadEaseIn", 0.5f, 0.125f },
        { "QuadEaseOut", 0.5f, 0.75f },
        { "ElasticEaseOut", 0f, 0f },
        { "ElasticEaseOut", 1f, 1f },
        { "ElasticEaseOut", 0.5f, MathF.Pow(2f, -4f) * MathF.Sin((0.5f - 0.075f) * 3.1415927f * 2f / 0.3f) + 1f },
        { "ExpoEaseOut", 1f, 1f },
        { "ExpoEaseOut", 0.5f, 1f - 1f / 32f },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void The_hall_ease_table(string name, float t, float expected)
    {
        // The last arm takes every name not listed above it, so a row for a new ease needs its own
        // arm or it is checked against ExpoEaseOut.
        float got = name switch
        {
            "BackEaseIn" => Hall_EaseFunc.BackEaseIn(t),
            "QuadEaseIn" => Hall_EaseFunc.QuadEaseIn(t),
            "QuadEaseOut" => Hall_EaseFunc.QuadEaseOut(t),
            "ElasticEaseOut" => Hall_EaseFunc.ElasticEaseOut(t),
            _ => Hall_EaseFunc.ExpoEaseOut(t),
        };
        Assert.Equal(expected, got, 6);
    }

    [Fact]
    public void BackEaseOut_overshoots_to_1_1_near_0_58_and_Lerp_does_not_clamp()
    {
        // Samples the curve at steps of 0.001 and takes the highest point. The time is compared to
        // one decimal only, so it need only round to 0.6.
        var peak = Enumerable.Range(0, 1001).Select(i => (t: i / 1000f, v: Hall_EaseFunc.BackEaseOut(i / 1000f))).MaxBy(p => p.v);
        Assert.Equal(0.58f, peak.t, 1);
        Assert.Equal(1.1f, peak.v, 2);
        // The curve t * t * (2.70158 * t - 1.70158) changes sign at 1.70158 / 2.70158, about 0.63,
        // between these two samples.
        Assert.True(Hall_EaseFunc.BackEaseIn(0.62f) < 0f && Hall_EaseFunc.BackEaseIn(0.64f) > 0f);
        Assert.Equal(15f, Hall_EaseFunc.Lerp(5f, 10f, 2f));
    }
}
