/*
 * Checks how LuaNumbers turns Lua's doubles into C# integers and text. The integer tests compare
 * fixed inputs with fixed results, out-of-range, infinite and NaN values included. The text test
 * takes its expected strings from Lua's own tostring, so it needs a Lua state and runs in the Lua
 * collection.
 */
using System.Globalization;
using Lua;

namespace Lua.Tests.Runtime;

public class NumberTests
{
    [Theory]
    [InlineData(3.9, 3)]
    [InlineData(-3.9, -3)]
    [InlineData(2147483647.9, int.MaxValue)]
    [InlineData(2147483648.0, int.MaxValue)]
    [InlineData(1e300, int.MaxValue)]
    [InlineData(-2147483648.9, int.MinValue)]
    [InlineData(-1e300, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, 0)]
    public void Int32_truncates_saturates_and_maps_positive_infinity_to_the_minimum(double d, int expected) =>
        Assert.Equal(expected, LuaNumbers.ToInt32(d));

    /// <summary>
    /// -2.5 is cut to -2, whose 32 bits read as unsigned give 4294967294. -1e20 first stops at
    /// int.MinValue, hence 2147483648, while large positives stop at uint.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-1.0, uint.MaxValue)]
    [InlineData(-2.5, 4294967294u)]
    [InlineData(3000000000.7, 3000000000u)]
    [InlineData(4294967295.0, uint.MaxValue)]
    [InlineData(1e20, uint.MaxValue)]
    [InlineData(double.PositiveInfinity, uint.MaxValue)]
    [InlineData(-1e20, 2147483648u)]
    [InlineData(double.NaN, 0u)]
    public void UInt32_wraps_negatives_through_the_signed_conversion(double d, uint expected) =>
        Assert.Equal(expected, LuaNumbers.ToUInt32(d));

    [Fact]
    public void Narrow_types_keep_the_low_bits()
    {
        // 65537.9 is cut to 65537, which is 65536 + 1, so the low 16 bits hold 1.
        Assert.Equal((ushort)1, LuaNumbers.ToUInt16(65537.9));
        Assert.Equal((short)-1, LuaNumbers.ToInt16(65535));
        Assert.Equal((byte)0xFF, LuaNumbers.ToByte(-1));
        Assert.Equal('A', LuaNumbers.ToChar(65.5 + 65536));
        Assert.Equal(long.MinValue, LuaNumbers.ToInt64(double.PositiveInfinity));
        Assert.Equal(9007199254740993L - 1, LuaNumbers.ToInt64(9007199254740992.0));
        Assert.Equal(ulong.MaxValue, LuaNumbers.ToUInt64(-1));
    }
}

[Collection(LuaCollection.Name)]
public class NumberTextTests
{
    [Fact]
    public void Number_text_matches_Lua_own_conversion_under_any_culture()
    {
        double[] values =
        {
            0, -0.0, 1, -1, 0.1, 1.0 / 3, 2.5, 100, 1e14 - 1, 1e14, 1e15, 123456789012345, 1e-4, 1e-5, 1.5e-7,
            12345.678901234567, 9007199254740992, 1e300, -2.5e-300, 5e-324, double.MaxValue,
            double.PositiveInfinity, double.NegativeInfinity, 3.14159265358979, 99999999999999.5,
        };
        CultureInfo saved = CultureInfo.CurrentCulture;
        // Indonesian writes a decimal comma, so a conversion using the current culture would give
        // 0,1 where Lua gives 0.1.
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            using var t = new LuaTestState(start: false);
            using LuaFunction tostr = t.State.GetFunction("tostring")!;
            foreach (double v in values)
            {
                tostr.BeginPCall();
                tostr.Push(v);
                tostr.PCall();
                string lua = tostr.CheckString()!;
                tostr.EndPCall();
                Assert.Equal(lua, LuaNumbers.ToLuaText(v));
            }
            // The sign printed for NaN can differ between platforms, so it is left out of the
            // comparison.
            Assert.Equal("nan", LuaNumbers.ToLuaText(double.NaN).TrimStart('-'));
        }
        finally
        {
            // The culture outlives this method, so it is put back even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
