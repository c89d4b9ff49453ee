using System.Numerics;

namespace Engine.Tests;

[Collection("Engine statics")]
public sealed class AssetsPackerTests : IDisposable
{
    private readonly AssetsFixtures.TempDir _dir = new();

    public AssetsPackerTests()
    {
        Log.WriteToConsole = false;
        AssetBundle.UnloadAllForTests();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _dir.Dispose();
    }

    private string Content(string rel, byte[] bytes)
    {
        var f = Path.Combine(_dir.Path, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
        return f;
    }

    [Fact]
    public void A_game_modules_bundles_go_to_its_own_package_folder_beside_its_list()
    {
        Content("modules/BPL/bpl_lua/bpl/main.bytes", AssetsFixtures.Utf8("return {}"));
        Content("modules/BPL/BPL_UI/cell.png", AssetsFixtures.Png(4, 4, new Color32(9, 8, 7)));
        Content("files/BPL/BPLAssetsList.ini", AssetsFixtures.Utf8("bpl_lua.u3d=base"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");
        ContentPacker.Pack(content, package);
        Assert.Equal(["BPLAssetsList.ini", "bpl_lua.u3d", "bpl_ui.u3d"], Directory.GetFiles(Path.Combine(package, "BPL")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(package, "BPL", "bpl_lua.u3d"))!;
        Assert.Equal(["assets/res/bpl_lua/bpl/main.bytes"], bundle.GetAllAssetPaths());
        bundle.Unload(true);
    }

    [Fact]
    public void Packs_bundles_and_files_mirrors_removals_and_leaves_unchanged_outputs_alone()
    {
        Content("bundles/Hall/UI/Bg.png", AssetsFixtures.Png(16, 16, new Color32(1, 2, 3)));
        Content("bundles/Hall/UI/Bg.png.sprite.json", AssetsFixtures.Utf8("{\"border\":[2,2,2,2],\"pivot\":[0,0]}"));
        Content("bundles/Hall/login/view.lua.bytes", AssetsFixtures.Utf8("return 1"));
        Content("files/AssetsList.ini", AssetsFixtures.Utf8("hall.u3d=1"));
        Content("files/bjl/notes.txt", AssetsFixtures.Utf8("n"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");

        Assert.Equal(new ContentPacker.Result(4, 0, 0), ContentPacker.Pack(content, package)); // three outputs and the stamp

        var bundle = AssetBundle.LoadFromFile(Path.Combine(package, "hall.u3d"))!;
        Assert.Equal(["assets/res/hall/login/view.lua.bytes", "assets/res/hall/ui/bg.png"], bundle.GetAllAssetPaths().Order());
        var sprite = bundle.LoadAsset<Sprite>("ui/bg")!; // found without the "assets/res/hall/" prefix
        Assert.Equal((new Vector4(2, 2, 2, 2), Vector2.Zero), (sprite.Border, sprite.Pivot));
        Assert.Same(bundle.LoadAsset<Texture>("bg"), sprite.Texture);
        Assert.Equal("hall.u3d=1", File.ReadAllText(Path.Combine(package, "AssetsList.ini")));
        bundle.Unload(true);

        var stamp = File.GetLastWriteTimeUtc(Path.Combine(package, "hall.u3d"));
        File.Delete(Path.Combine(content, "files/bjl/notes.txt"));
        Assert.Equal(new ContentPacker.Result(1, 2, 1), ContentPacker.Pack(content, package)); // the stamp changed
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(package, "hall.u3d")));
        Assert.False(Directory.Exists(Path.Combine(package, "bjl")));
    }

    [Fact]
    public void The_build_stamp_changes_exactly_when_the_package_does()
    {
        Content("bundles/hall/a.txt", AssetsFixtures.Utf8("a"));
        Content("files/AssetsList.ini", AssetsFixtures.Utf8("hall.u3d=base"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");
        string Stamp()
        {
            ContentPacker.Pack(content, package);
            return File.ReadAllText(Path.Combine(package, ContentPacker.BuildStampFile));
        }

        string first = Stamp();
        Assert.Matches("^[0-9a-f]{16}$", first);
        Assert.Equal(first, Stamp());
        Content("bundles/hall/a.txt", AssetsFixtures.Utf8("b"));
        string edited = Stamp();
        Assert.NotEqual(first, edited);
        Content("files/extra.txt", AssetsFixtures.Utf8(""));
        Assert.NotEqual(edited, Stamp());

        Content("files/" + ContentPacker.BuildStampFile, AssetsFixtures.Utf8("mine"));
        Assert.Contains("clashes with the build stamp", Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content, package)).Message);
    }

    [Fact]
    public void A_bad_content_file_is_reported_with_its_path()
    {
        Content("bundles/b/broken.png", AssetsFixtures.Utf8("not a png"));
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "package")));
        Assert.Contains("broken.png", ex.Message);
        Assert.Contains("is not a PNG or JPEG image", ex.Message);
    }
}
