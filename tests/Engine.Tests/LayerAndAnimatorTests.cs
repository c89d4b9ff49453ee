/*
 * Covers the table of layer names and how an Animator comes out of a template. The layer tests
 * load a JSON table through ProjectSettings.Apply or name layers one by one, then look them up
 * both ways through Layers; bad entries must show in the host's captured log. The animator test
 * builds a bundle in memory, instantiates its template and clones the result.
 */
namespace Engine.Tests;

public sealed class LayerTableTests : HostTest
{
    /// <summary>
    /// Five entries are good. The other four are bad on purpose: one index above the range, one
    /// below it, one that is no number, and a second layer claiming the name "UI".
    /// </summary>
    private const string Table = """
        {"layers": {"0": "Default", "3": "Interface", "5": "UI", "8": "layer8", "31": "Last",
                    "32": "TooFar", "-1": "Negative", "x": "NotANumber", "9": "UI"}}
        """;

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Interface", 3)]
    [InlineData("UI", 5)]
    [InlineData("layer8", 8)]
    [InlineData("Last", 31)]
    [InlineData("TooFar", -1)]
    [InlineData("interface", -1)]
    [InlineData("0", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void The_project_table_names_layers_and_anything_else_is_unknown(string? name, int index)
    {
        ProjectSettings.Apply(Table);
        // Lookup is by exact, case-sensitive name: "interface" does not find "Interface", and "0"
        // is not taken as an index. Null and empty give -1 without an exception.
        Assert.Equal(index, Layers.IndexOf(name));
        if (index >= 0) Assert.Equal(name, Layers.NameOf(index));
    }

    [Fact]
    public void Bad_table_entries_are_logged_and_skipped_and_unlisted_layers_stay_unnamed()
    {
        ProjectSettings.Apply(Table);
        Assert.Equal("", Layers.NameOf(9)); // "UI" already names layer 5
        Assert.Equal("", Layers.NameOf(1));
        var errors = Host.CapturedLog.Texts(LogLevel.Error).ToList();
        // One error for each bad entry; a bad entry does not stop the good ones from loading.
        Assert.Equal(4, errors.Count);
        Assert.Contains("Layer table: \"32\" is not a layer from 0 to 31; skipped", errors);
        Assert.Contains("Layer table: \"UI\" names layer 5 already; layer 9 stays unnamed", errors);
    }

    [Fact]
    public void Layers_can_be_renamed_or_cleared_and_taken_names_or_bad_indices_are_refused()
    {
        // Until a table is applied, no layer has a name, not even layer 0.
        Assert.All(Enumerable.Range(0, Layers.Count), i => Assert.Equal("", Layers.NameOf(i)));
        Layers.SetName(31, "Cards");
        // Giving a layer the name it already holds is allowed and does not count as a taken name.
        Layers.SetName(31, "Cards");
        Assert.Equal((31, "Cards"), (Layers.IndexOf("Cards"), Layers.NameOf(31)));
        Layers.SetName(31, "Chips");
        // Renaming frees the old name, so "Cards" is no longer found.
        Assert.Equal((-1, 31), (Layers.IndexOf("Cards"), Layers.IndexOf("Chips")));
        Layers.SetName(31, null);
        Assert.Equal((-1, ""), (Layers.IndexOf("Chips"), Layers.NameOf(31)));

        Layers.SetName(0, "Mine");
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "Other"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.NameOf(-1));
        // "Mine" belongs to layer 0, so layer 9 cannot take it.
        Assert.Throws<ArgumentException>(() => Layers.SetName(9, "Mine"));
    }

    [Fact]
    public void An_object_layer_outside_the_table_is_logged_and_kept()
    {
        var o = new SceneObject("o") { Layer = 7 };
        o.Layer = 32;
        o.Layer = -1;
        // Both bad values are refused without an exception, unlike in SetName, and the object
        // stays on its last valid layer.
        Assert.Equal(7, o.Layer);
        Assert.Contains("Layer 32 of \"o\" is outside 0 to 31; it stays on layer 7", Host.CapturedLog.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_restarted_engine_forgets_the_names()
    {
        ProjectSettings.Apply(Table);
        // Starting a second host while the first is still there is what clears the names.
        using var again = new HeadlessHost();
        Assert.Equal((-1, ""), (Layers.IndexOf("Default"), Layers.NameOf(3)));
    }
}

[Collection(EngineCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Bundles are unloaded first, while the host is still running.
        AssetBundle.UnloadAllForTests();
        _host.Dispose();
    }

    [Fact]
    public void A_template_gives_an_animator_its_controller_data_and_enabled_flag_and_clones_keep_them()
    {
        // The controller and the template share the stem "glow", so loading by that short name
        // depends on the requested type to pick the right one.
        var b = new BundleBuilder("fx");
        b.Add(AssetKind.AnimatorController, "anim/glow.animator.json", AssetsFixtures.Utf8("""{"states":["idle"]}"""));
        b.Add(AssetKind.Template, "glow.template.json", AssetsFixtures.Utf8("""
            {"root":{"name":"Glow","components":[
              {"type":"Animator","enabled":false,"fields":{"Controller":{"asset":"anim/glow.animator.json"}}}]}}
            """));
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;

        var glow = bundle.LoadAsset<Template>("glow")!.Instantiate();
        var animator = glow.GetComponent<Animator>()!;
        // The false flag in the template must survive instantiation; a component is not simply
        // enabled on creation.
        Assert.False(animator.Enabled);
        // The template "glow.template.json" matches "glow" first by path stem; the typed load still finds the controller.
        Assert.Same(bundle.LoadAsset<AnimatorControllerData>("glow"), animator.Controller);
        Assert.Contains("idle", animator.Controller!.Text);

        var copy = SceneObject.Clone(glow).GetComponent<Animator>()!;
        // Cloning carries over both the disabled flag and the controller.
        Assert.Equal((false, animator.Controller), (copy.Enabled, copy.Controller));
    }
}
