/*
 * Pins how the static GameManager methods turn the text of a bundle list into ordered
 * file-to-value maps. One sample runs through LoadFilesMap in both modes, LoadExtendFilesMap and
 * the encryption check, then a theory covers the edge cases of single lines. Pairs flattens each
 * map to an array, so the order of entries is compared as well as their content.
 */
namespace Velmora.Tests.Framework;

public sealed class BundleListTests
{
    private const string WorkedExample =
        "[Encryption]\n" +
        "hall_core.u3d=base\n" +
        "hall_lua.u3d=9f3c2a71\n" +
        "hall_bonus.u3d=extend\n" +
        "hall_skins.u3d=base_extend\n" +
        "hall_icons.u3d=9f3c2a71,extend\n" +
        "hall_fx.u3d=a1,b2,extend\n" +
        "readme\n";

    [Fact]
    public void WorkedExampleSplitsIntoItsGroups()
    {
        // With false, hall_icons loses its trailing extend, but the three-part value of hall_fx
        // stays whole. Lines without an equals sign give no entry.
        Assert.Equal(
            [("hall_core.u3d", "base"), ("hall_lua.u3d", "9f3c2a71"), ("hall_bonus.u3d", "extend"), ("hall_skins.u3d", "base_extend"),
             ("hall_icons.u3d", "9f3c2a71"), ("hall_fx.u3d", "a1,b2,extend")],
            Pairs(GameManager.LoadFilesMap(WorkedExample, false)));
        Assert.Equal(
            [("hall_core.u3d", "base"), ("hall_lua.u3d", "9f3c2a71"), ("hall_skins.u3d", "base_extend"), ("hall_icons.u3d", "9f3c2a71")],
            Pairs(GameManager.LoadFilesMap(WorkedExample, true)));
        Assert.Equal(
            [("hall_bonus.u3d", "extend"), ("hall_skins.u3d", "base_extend"), ("hall_icons.u3d", "9f3c2a71,extend"), ("hall_fx.u3d", "a1,b2,extend")],
            Pairs(GameManager.LoadExtendFilesMap(WorkedExample)));
        Assert.True(GameManager.IsAssetBundleEncrypted(WorkedExample));
        // A header without its closing bracket does not count.
        Assert.False(GameManager.IsAssetBundleEncrypted("a.u3d=base\n[Encryption"));
    }

    /// <summary>
    /// A repeated key keeps its first position but takes the last value, so a.u3d ends as 3 ahead
    /// of b.u3d. A line with two equals signs is dropped, a lone one gives an empty key and value,
    /// and only values are trimmed.
    /// </summary>
    [Theory]
    [InlineData("a.u3d=base\r\nb.u3d= x , extend \r\n", "a.u3d=base|b.u3d=x")]
    [InlineData("a.u3d=1\nb.u3d=2\na.u3d=3\n", "a.u3d=3|b.u3d=2")]
    [InlineData("a=b=c\n=\n x.u3d =v\n\n", "=| x.u3d =v")]
    [InlineData("", "")]
    public void LineRules(string content, string expected)
    {
        Assert.Equal(expected, string.Join("|", GameManager.LoadFilesMap(content, true).Select(p => p.Key + "=" + p.Value)));
    }

    private static (string, string)[] Pairs(OrderedDictionary<string, string> map) => map.Select(p => (p.Key, p.Value)).ToArray();
}
