using Engine.UI;

namespace Engine.Tests;

/// <summary>Holds a template's staged copy and materials in a list, as module components hold their effects.</summary>
public sealed class EffectHolder : Component
{
    public SceneObject? Effect;
    public List<Material> Materials = new();
}

/// <summary>
/// A bundle unloaded with its assets while a screen made from it still exists (kept by a script,
/// hidden): what the screen shows stays valid; what nothing uses goes at once; what was kept goes
/// once its last user is gone.
/// </summary>
[Collection("Engine statics")]
public sealed class AssetLifetimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AssetLifetimeTests() => AssetBundle.UnloadAllForTests();

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _host.Dispose();
    }

    private static byte[] Bundle()
    {
        var b = new BundleBuilder("reels");
        b.AddTexture("pics/red.png", AssetsFixtures.Png(4, 4, new Color32(200, 0, 0)));
        b.AddSprite("pics/red.png", "pics/red.png");
        b.AddTexture("pics/glow.png", AssetsFixtures.Png(4, 4, new Color32(0, 200, 0)));
        b.AddSprite("pics/glow.png", "pics/glow.png");
        b.AddTexture("pics/blur.png", AssetsFixtures.Png(4, 4, new Color32(0, 0, 200)));
        b.AddTexture("pics/unused.png", AssetsFixtures.Png(4, 4, new Color32(9, 9, 9)));
        b.Add(AssetKind.Material, "fx/blur.material.json", AssetsFixtures.Utf8("""{"shader": "effects/blur", "properties": {"_MainTex": "pics/blur.png"}}"""));
        b.Add(AssetKind.Text, "notes.txt", AssetsFixtures.Utf8("unused"));
        b.Add(AssetKind.Template, "glow.template.json", AssetsFixtures.Utf8("""
            { "root": { "name": "Glow", "rect": true, "components": [ { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "pics/glow" } } } ] } }
            """));
        b.Add(AssetKind.Template, "screen.template.json", AssetsFixtures.Utf8("""
            { "root": { "name": "Screen", "rect": true, "components": [
                { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "pics/red" } } },
                { "type": "Engine.Tests.EffectHolder", "fields": { "Effect": { "asset": "glow" }, "Materials": [ { "asset": "fx/blur" } ] } } ] } }
            """));
        return b.Build();
    }

    [Fact]
    public void Pictures_a_kept_screen_shows_outlive_the_unload_and_go_with_their_last_user()
    {
        var first = AssetBundle.LoadFromMemory(Bundle())!;
        var screen = first.LoadAsset<Template>("screen")!.Instantiate();
        var notes = first.LoadAsset<TextAsset>("notes")!;
        var unusedPicture = first.LoadAsset<Texture>("pics/unused")!;
        screen.SetActive(false); // left for the hall: hidden, not destroyed
        _host.Step();

        first.Unload(true);

        var sprite = screen.GetComponent<Image>()!.Sprite!;
        var holder = screen.GetComponent<EffectHolder>()!;
        var effect = holder.Effect!;
        var material = holder.Materials[0];
        Assert.True(sprite.IsAlive() && sprite.Texture.IsAlive(), "the screen's picture was destroyed with its bundle");
        Assert.True(effect.IsAlive(), "the staged copy of the effect template went with its bundle");
        Assert.True(effect.GetComponent<Image>()!.Sprite.IsAlive(), "the effect's picture went with its bundle");
        Assert.True(material.IsAlive() && material.GetTexture("_MainTex").IsAlive(), "the material or its texture went with the bundle");
        Assert.Null(sprite.Bundle);
        Assert.False(notes.IsAlive());
        Assert.False(unusedPicture.IsAlive());
        Assert.Empty(AssetBundle.GetAllLoaded());

        // The second visit loads the bundle again; the kept screen shows what it showed.
        var second = AssetBundle.LoadFromMemory(Bundle())!;
        screen.SetActive(true);
        _host.Step();
        Assert.Same(sprite, screen.GetComponent<Image>()!.Sprite);
        second.Unload(true);
        Assert.True(sprite.IsAlive() && effect.IsAlive());

        // Once the screen is gone, the next release destroys what only it used.
        EngineObject.Destroy(screen);
        _host.Step();
        Assert.True(sprite.IsAlive());
        var release = AssetBundle.ReleaseUnusedAssets();
        _host.StepUntil(() => release.IsDone, 5);
        Assert.False(sprite.IsAlive());
        Assert.False(sprite.Texture.IsAlive());
        Assert.False(effect.IsAlive());
        Assert.False(material.IsAlive());
        Assert.Equal(0, AssetBundle.KeptInUseCount);
    }

    [Fact]
    public void A_template_s_own_copy_does_not_keep_its_pictures_and_a_screen_about_to_go_keeps_nothing()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle())!;
        var glow = bundle.LoadAsset<Template>("glow")!;
        var identity = glow.Identity; // built, kept across loads, used by nothing else
        var picture = identity.GetComponent<Image>()!.Sprite!;
        var screen = bundle.LoadAsset<Template>("screen")!.Instantiate();
        var red = screen.GetComponent<Image>()!.Sprite!;
        EngineObject.Destroy(screen); // torn down at the end of the frame

        bundle.Unload(true);

        Assert.False(glow.IsAlive());
        Assert.False(identity.IsAlive());
        Assert.False(picture.IsAlive());
        Assert.False(red.IsAlive());
        Assert.Equal(0, AssetBundle.KeptInUseCount);
    }
}
