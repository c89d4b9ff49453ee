/*
 * Checks the value types and conversions for colours, Euler angles, rectangles and bounds, mostly
 * at their edges. The tests are independent of each other and need no host, as the code under test
 * works on its arguments alone.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class MathTests
{
    /// <summary>
    /// The # is optional and surrounding spaces are ignored. Three digits are doubled, so f80 gives
    /// ff, 88 and 00, which is 255, 136 and 0; an eighth-digit form ends in alpha, and without one
    /// alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData(" #000000 ", 0, 0, 0, 255)]
    public void HexColoursParse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParseHex(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// The last case has six characters after the #, but a plus sign is no hex digit, though number
    /// parsing can accept signs.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+12345")]
    public void BadHexColoursAreRefused(string? text) => Assert.False(Color32.TryParseHex(text, out _));

    [Fact]
    public void ColourToBytesRoundsAndClamps()
    {
        // Out-of-range channels clamp to 255 and 0, 0.5 × 255 = 127.5 rounds up to 128, and NaN
        // becomes 0.
        Color32 c = new Color(1.5f, -0.2f, 0.5f, float.NaN);
        Assert.Equal(new Color32(255, 0, 128, 0), c);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(new Vector3(x, y, z)));
        var q1 = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var q2 = MathUtil.FromEulerDegrees(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // angles are compared as well, so 350 must come back as 350 and not as -10.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"got {back}");
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    [Fact]
    public void YawTurnsForwardAroundUp()
    {
        // A yaw of 90° turns +Z to +X, which fixes the direction of positive yaw.
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)));
        Assert.Equal(1f, v.X, 1e-5f);
        Assert.Equal(0f, v.Z, 1e-5f);
    }

    [Fact]
    public void RectContainsIsHalfOpenAndOverlapExcludesTouching()
    {
        var r = new Rect(0, 0, 10, 10);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        Assert.True(r.Overlaps(new Rect(9, 9, 5, 5)));
        // A negative width extends to the left of the origin, and Min still gives the lower
        // corner.
        Assert.Equal(new Vector2(-5, 0), new Rect(0, 0, -5, 3).Min);
    }

    [Fact]
    public void BoundsRayHitsFromOutsideAndInside()
    {
        // A size of 2 puts the faces 1 from the centre, so the ray from z = -5 travels 4. From
        // inside the distance is 0, and a box behind the origin isn't hit.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(box.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out float d));
        Assert.Equal(4f, d, 1e-5f);
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitX), out d));
        Assert.Equal(0f, d);
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 5, -5), Vector3.UnitZ), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _));
    }
}
