namespace Engine.Tests;

public sealed class LayerTableTests : HostTest
{
    [Theory]
    [InlineData("Base", 0)]
    [InlineData("Transparent", 1)]
    [InlineData("NoRaycast", 2)]
    [InlineData("Interface", 3)]
    [InlineData("Effects", 4)]
    [InlineData("interface", -1)]
    [InlineData("0", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Built_in_names_resolve_both_ways_and_anything_else_is_unknown(string? name, int index)
    {
        Assert.Equal(index, Layers.IndexOf(name));
        if (index >= 0) Assert.Equal(name, Layers.NameOf(index));
    }

    [Fact]
    public void Project_layers_are_unnamed_until_named_and_can_be_renamed_or_cleared()
    {
        Assert.All(Enumerable.Range(Layers.BuiltinCount, Layers.Count - Layers.BuiltinCount), i => Assert.Equal("", Layers.NameOf(i)));

        Layers.SetName(31, "Cards");
        Layers.SetName(31, "Cards");
        Assert.Equal((31, "Cards"), (Layers.IndexOf("Cards"), Layers.NameOf(31)));

        Layers.SetName(31, "Chips");
        Assert.Equal((-1, 31), (Layers.IndexOf("Cards"), Layers.IndexOf("Chips")));
        Layers.SetName(31, null);
        Assert.Equal((-1, ""), (Layers.IndexOf("Chips"), Layers.NameOf(31)));
    }

    [Fact]
    public void Built_in_layers_out_of_range_indices_and_taken_names_are_refused()
    {
        Layers.SetName(8, "Cards");
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(0, "Mine"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "Mine"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.NameOf(-1));
        Assert.Throws<ArgumentException>(() => Layers.SetName(9, "Cards"));
        Assert.Throws<ArgumentException>(() => Layers.SetName(9, "Interface"));
        Assert.Equal(("Base", 8, ""), (Layers.NameOf(0), Layers.IndexOf("Cards"), Layers.NameOf(9)));
    }

    [Fact]
    public void A_restarted_engine_forgets_project_names()
    {
        Layers.SetName(12, "Cards");
        using var again = new HeadlessHost();
        Assert.Equal((-1, "Interface"), (Layers.IndexOf("Cards"), Layers.NameOf(3)));
    }
}

[Collection(EngineCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _host.Dispose();
    }

    [Fact]
    public void A_template_gives_an_animator_its_controller_data_and_enabled_flag_and_clones_keep_them()
    {
        var b = new BundleBuilder("fx");
        b.Add(AssetKind.AnimatorController, "anim/glow.animator.json", AssetsFixtures.Utf8("""{"states":["idle"]}"""));
        b.Add(AssetKind.Template, "glow.template.json", AssetsFixtures.Utf8("""
            {"root":{"name":"Glow","components":[
              {"type":"Animator","enabled":false,"fields":{"Controller":{"asset":"anim/glow.animator.json"}}}]}}
            """));
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;

        var glow = bundle.LoadAsset<Template>("glow")!.Instantiate();
        var animator = glow.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        // The template "glow.template.json" matches "glow" first by path stem; the typed load still finds the controller.
        Assert.Same(bundle.LoadAsset<AnimatorControllerData>("glow"), animator.Controller);
        Assert.Contains("idle", animator.Controller!.Text);

        var copy = SceneObject.Clone(glow).GetComponent<Animator>()!;
        Assert.Equal((false, animator.Controller), (copy.Enabled, copy.Controller));
    }
}
