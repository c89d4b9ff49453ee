/*
 * Runs ContentPacker.Pack on small content trees written to a temporary folder and checks the
 * package folder it fills. Folders under "bundles" become bundles at the package root, those under
 * "modules/<name>" become bundles in that module's folder, and "files" is copied across. The
 * packer also writes a module list and a build stamp. Tests pack, read the outputs or load the
 * bundles, then often change the content and pack again to see what is rewritten. The later tests
 * feed faulty JSON, references and images, and check the message and where it points.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Packed bundles are loaded into the static bundle list, so these tests take turns with the others
/// in the collection.
/// </summary>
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

    /// <summary>
    /// Writes one file below the "content" folder, creating its folders as needed. Calling it again
    /// with the same path replaces the file, which is how tests edit content between packs.
    /// </summary>
    private string Content(string rel, byte[] bytes)
    {
        var f = Path.Combine(_dir.Path, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
        return f;
    }

    /// <summary>
    /// The module's folder name keeps its case while bundle names become lower case, so
    /// "modules/BPL/BPL_UI" ends up as "BPL/bpl_ui.u3d".
    /// </summary>
    [Fact]
    public void A_game_modules_bundles_go_to_its_own_package_folder_beside_its_list()
    {
        Content("modules/BPL/bpl_lua/bpl/main.bytes", AssetsFixtures.Utf8("return {}"));
        Content("modules/BPL/BPL_UI/cell.png", AssetsFixtures.Png(4, 4, new Color32(9, 8, 7)));
        Content("files/BPL/BPLAssetsList.ini", AssetsFixtures.Utf8("bpl_lua.u3d=base"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");
        ContentPacker.Pack(content, package);
        // GetFiles promises no order, so names are sorted. Ordinal order puts capitals first,
        // hence the list before the bundles.
        Assert.Equal(["BPLAssetsList.ini", "bpl_lua.u3d", "bpl_ui.u3d"], Directory.GetFiles(Path.Combine(package, "BPL")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(package, "BPL", "bpl_lua.u3d"))!;
        // Paths inside a bundle get the prefix "assets/res/" and the bundle's name, without the
        // module's name.
        Assert.Equal(["assets/res/bpl_lua/bpl/main.bytes"], bundle.GetAllAssetPaths());
        bundle.Unload(true);
    }

    [Fact]
    public void Packs_bundles_and_files_mirrors_removals_and_leaves_unchanged_outputs_alone()
    {
        Content("bundles/Hall/UI/Bg.png", AssetsFixtures.Png(16, 16, new Color32(1, 2, 3)));
        // The sidecar beside a picture describes its sprite. It is folded into the picture's
        // entry, so it does not appear among the asset paths below.
        Content("bundles/Hall/UI/Bg.png.sprite.json", AssetsFixtures.Utf8("{\"border\":[2,2,2,2],\"pivot\":[0,0]}"));
        Content("bundles/Hall/login/view.lua.bytes", AssetsFixtures.Utf8("return 1"));
        Content("files/AssetsList.ini", AssetsFixtures.Utf8("hall.u3d=1"));
        Content("files/bjl/notes.txt", AssetsFixtures.Utf8("n"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");

        // The result counts files written, left alone and removed, in that order.
        Assert.Equal(new ContentPacker.Result(5, 0, 0), ContentPacker.Pack(content, package)); // three outputs, the module list and the stamp

        var bundle = AssetBundle.LoadFromFile(Path.Combine(package, "hall.u3d"))!;
        Assert.Equal(["assets/res/hall/login/view.lua.bytes", "assets/res/hall/ui/bg.png"], bundle.GetAllAssetPaths().Order());
        var sprite = bundle.LoadAsset<Sprite>("ui/bg")!; // found without the "assets/res/hall/" prefix
        // Both values come from the sidecar, so this shows it was read and matched to the picture
        // despite the capitals in the file names.
        Assert.Equal((new Vector4(2, 2, 2, 2), Vector2.Zero), (sprite.Border, sprite.Pivot));
        Assert.Same(bundle.LoadAsset<Texture>("bg"), sprite.Texture);
        Assert.Equal("hall.u3d=1", File.ReadAllText(Path.Combine(package, "AssetsList.ini")));
        bundle.Unload(true);

        // The write time is kept to prove that the second pack does not touch an unchanged bundle,
        // which comparing contents could not show.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(package, "hall.u3d"));
        File.Delete(Path.Combine(content, "files/bjl/notes.txt"));
        // Only the stamp is written. The bundle, the asset list and the module list are left
        // alone, and the copy of the deleted notes.txt is removed from the package.
        Assert.Equal(new ContentPacker.Result(1, 3, 1), ContentPacker.Pack(content, package)); // the stamp changed
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(package, "hall.u3d")));
        // The folder must go as well once its last file is removed.
        Assert.False(Directory.Exists(Path.Combine(package, "bjl")));
    }

    [Fact]
    public void The_build_stamp_changes_exactly_when_the_package_does()
    {
        Content("bundles/hall/a.txt", AssetsFixtures.Utf8("a"));
        Content("files/AssetsList.ini", AssetsFixtures.Utf8("hall.u3d=base"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");
        // Packs again on each call, so every stamp reflects the content as it stands at that
        // moment.
        string Stamp()
        {
            ContentPacker.Pack(content, package);
            return File.ReadAllText(Path.Combine(package, ContentPacker.BuildStampFile));
        }

        string first = Stamp();
        Assert.Matches("^[0-9a-f]{16}$", first);
        // Packing unchanged content gives the same stamp, so it cannot depend on the time or on a
        // random value.
        Assert.Equal(first, Stamp());
        Content("bundles/hall/a.txt", AssetsFixtures.Utf8("b"));
        string edited = Stamp();
        Assert.NotEqual(first, edited);
        // An empty file adds no bytes, so the stamp has to cover file names as well as contents.
        Content("files/extra.txt", AssetsFixtures.Utf8(""));
        Assert.NotEqual(edited, Stamp());

        // The packer writes the stamp and the module list itself, so content files with those
        // names are refused instead of being overwritten. The first clash is deleted before the
        // second is made, so that each gives its own message.
        Content("files/" + ContentPacker.BuildStampFile, AssetsFixtures.Utf8("mine"));
        Assert.Contains("clashes with the build stamp", Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content, package)).Message);
        File.Delete(Path.Combine(content, "files", ContentPacker.BuildStampFile));
        Content("files/" + ContentPacker.ModuleListFile, AssetsFixtures.Utf8("Mine"));
        Assert.Contains("clashes with the module list", Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content, package)).Message);
    }

    [Fact]
    public void The_package_names_every_module_whose_list_it_holds_in_name_order()
    {
        // A folder counts as a module only if it holds a list named after itself, as
        // "Zed/ZedAssetsList.ini" does. The list at the root belongs to no folder, "notes" has no
        // list and the one in "Beta" bears another name, so none of these is listed. "Hall" is
        // listed although it has no bundles of its own.
        Content("files/AssetsList.ini", AssetsFixtures.Utf8("hall_ui.u3d=base"));
        Content("files/Zed/ZedAssetsList.ini", AssetsFixtures.Utf8("zed_lua.u3d=base"));
        Content("files/Hall/HallAssetsList.ini", AssetsFixtures.Utf8("[Hall]"));
        Content("files/Alpha/AlphaAssetsList.ini", AssetsFixtures.Utf8("alpha_lua.u3d=base"));
        Content("files/notes/readme.txt", AssetsFixtures.Utf8("not a module"));
        Content("files/Beta/OtherAssetsList.ini", AssetsFixtures.Utf8("a list under another name"));
        Content("modules/Zed/zed_lua/zed/main.bytes", AssetsFixtures.Utf8("return {}"));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");
        ContentPacker.Pack(content, package);
        string stamp = File.ReadAllText(Path.Combine(package, ContentPacker.BuildStampFile));
        // The names are sorted, although Zed was written first, and each ends with a line feed,
        // the last one too.
        Assert.Equal("Alpha\nHall\nZed\n", File.ReadAllText(Path.Combine(package, ContentPacker.ModuleListFile)));

        // A module added to the content only is listed, and the stamp moves with it.
        Content("files/Dice/DiceAssetsList.ini", AssetsFixtures.Utf8("dice_lua.u3d=base"));
        Content("modules/Dice/dice_lua/dice/main.bytes", AssetsFixtures.Utf8("return {}"));
        ContentPacker.Pack(content, package);
        Assert.Equal("Alpha\nDice\nHall\nZed\n", File.ReadAllText(Path.Combine(package, ContentPacker.ModuleListFile)));
        Assert.NotEqual(stamp, File.ReadAllText(Path.Combine(package, ContentPacker.BuildStampFile)));
    }

    [Fact]
    public void A_json_fault_is_reported_at_its_line_and_column_counted_from_one()
    {
        // The fault is the "x" on line 9, the eighth character of its line (the "ü" takes two bytes);
        // in the sidecar it is the second comma on line 2.
        Content("bundles/ui/panel.template.json", AssetsFixtures.Utf8("{\n\n\n\n\n\n\n\n  \"ü\": x\n}"));
        // Counting from one, "[" is at column 13, the 2 at 17 and its comma at 18, so the stray
        // comma is at 19.
        Content("bundles/ui/glow.png.sprite.json", AssetsFixtures.Utf8("{\n  \"border\": [1, 2,, 3]\n}"));
        Content("bundles/ui/glow.png", AssetsFixtures.Png(4, 4, new Color32(1, 1, 1)));
        string content = Path.Combine(_dir.Path, "content"), package = Path.Combine(_dir.Path, "package");

        // Both files are faulty, but a syntax error stops the pack at once, so only the sidecar is
        // named. It has to be deleted before the template's error can appear.
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content, package));
        Assert.Contains("glow.png.sprite.json is not valid JSON", ex.Message);
        Assert.EndsWith("at line 2, column 19", ex.Message);

        File.Delete(Path.Combine(content, "bundles/ui/glow.png.sprite.json"));
        ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content, package));
        Assert.Contains("panel.template.json", ex.Message);
        // Counted in bytes the column would be 9, so this ending proves that characters are
        // counted.
        Assert.EndsWith("'x' is an invalid start of a value. at line 9, column 8", ex.Message);
    }

    /// <summary>A hall bundle and a module bundle with one asset of each kind templates reference.</summary>
    private (string Content, string Package) TemplateContent(string panel)
    {
        // The bundle "ui" holds the picture, two templates and an animator; the bundle "art" of
        // the module "Game" holds the material and the mesh. References from the panel to the
        // latter two therefore have to name their bundle.
        Content("bundles/ui/pics/coin.png", AssetsFixtures.Png(4, 4, new Color32(1, 2, 3)));
        // Comments and trailing commas, which the template and animator readers allow.
        Content("bundles/ui/spark.template.json", AssetsFixtures.Utf8("""{ /* one spark */ "root": { "name": "Spark", }, }"""));
        Content("bundles/ui/anim/spark.animator.json", AssetsFixtures.Utf8("// the spark's only state\n{ \"states\": [ \"idle\", ] }"));
        Content("bundles/ui/panel.template.json", AssetsFixtures.Utf8(panel));
        Content("modules/Game/art/fx/glow.material.json", AssetsFixtures.Utf8("""{ "shader": "stage/unlit" }"""));
        Content("modules/Game/art/meshes/box.mesh.json", AssetsFixtures.Utf8("{}"));
        return (Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "package"));
    }

    /// <summary>
    /// Puts the components on the first child of the root, which is why expected faults start with
    /// "root.children[0].components". With two dollar signs only double braces insert a value, so
    /// the single braces of the JSON stay as text.
    /// </summary>
    private static string Panel(string components) => $$"""{ "root": { "name": "Panel", "children": [ { "name": "Part", "components": [ {{components}} ] } ] } }""";

    [Fact]
    public void Templates_whose_types_and_references_are_there_pack_with_the_comments_their_readers_allow()
    {
        // Covers the accepted forms of a reference: by path or by short name, in the template's
        // own bundle when none is given, in another bundle whatever the case of its name ("ART"),
        // inside a list, and null in a list.
        var (content, package) = TemplateContent(Panel("""
            { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "pics/coin" }, "Material": { "asset": "fx/glow", "bundle": "art" } } },
            { "type": "Engine.MeshRenderer", "fields": { "Mesh": { "asset": "meshes/box", "bundle": "ART" }, "SharedMaterial": { "asset": "glow", "bundle": "art" } } },
            { "type": "Engine.Tests.Slot", "fields": { "Target": { "asset": "spark" }, "Anchor": { "asset": "spark" }, "Frames": [ { "asset": "coin" }, null ],
                "Payout": { "Multiplier": 2 }, "Partner": { "ref": "Part" } } }
            """));
        ContentPacker.Pack(content, package);
        Assert.True(File.Exists(Path.Combine(package, "ui.u3d")));
    }

    /// <summary>
    /// Each row pairs one faulty component with the start of its message, which gives the JSON path
    /// of the fault and then the reason. The material row fails although "fx/glow" exists, because
    /// without a bundle name only "ui" is searched and the material is in "art".
    /// </summary>
    public static TheoryData<string, string> TemplateFaults => new()
    {
        { """{ "type": "NoSuchThing" }""", "root.children[0].components[0].type: unknown component type \"NoSuchThing\"" },
        { """{ "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "pics/gone" } } }""",
          "root.children[0].components[0].fields.Sprite.asset: no Sprite \"pics/gone\" in bundle \"ui\"" },
        { """{ "type": "Engine.UI.Image", "fields": { "Material": { "asset": "fx/glow" } } }""",
          "root.children[0].components[0].fields.Material.asset: no Material \"fx/glow\" in bundle \"ui\"" },
        { """{ "type": "Engine.MeshRenderer", "fields": { "Mesh": { "asset": "meshes/cone", "bundle": "art" } } }""",
          "root.children[0].components[0].fields.Mesh.asset: no Mesh \"meshes/cone\" in bundle \"art\"" },
        { """{ "type": "Engine.MeshRenderer", "fields": { "Mesh": { "asset": "meshes/box", "bundle": "nowhere" } } }""",
          "root.children[0].components[0].fields.Mesh.asset: no Mesh \"meshes/box\" in bundle \"nowhere\"" },
        { """{ "type": "Engine.Tests.Slot", "fields": { "Target": { "asset": "sparks" } } }""",
          "root.children[0].components[0].fields.Target.asset: no Template \"sparks\" in bundle \"ui\"" },
        { """{ "type": "Engine.Tests.Slot", "fields": { "Target": { "asset": "pics/coin" } } }""",
          "root.children[0].components[0].fields.Target: asset \"pics/coin\" is a Texture, not a Template" },
        { """{ "type": "Engine.Tests.Slot", "fields": { "Frames": [ { "asset": "coin" }, { "asset": "coins" } ] } }""",
          "root.children[0].components[0].fields.Frames[1].asset: no Sprite \"coins\" in bundle \"ui\"" },
        { """{ "type": "Engine.UI.Image", "fields": { "Sprit": { "asset": "pics/coin" } } }""",
          "root.children[0].components[0].fields.Sprit: Image has no public field or property \"Sprit\"" },
        { """{ "type": "Engine.UI.Image", "colour": 1 }""", "root.children[0].components[0].colour: unknown key \"colour\"" },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void A_template_fault_fails_the_pack_naming_the_file_and_the_json_path(string component, string expected)
    {
        var (content, package) = TemplateContent(Panel(component));
        var ex = Assert.Throws<ContentFaultsException>(() => ContentPacker.Pack(content, package));
        // Assert.Single also requires that the one mistake gives exactly one fault, with no
        // follow-up errors. The comparison covers only the start, so more text may follow.
        Assert.StartsWith("content " + Path.Combine(content, "bundles", "ui") + "/panel.template.json: " + expected, Assert.Single(ex.Faults));
        // References are checked before any output, so a failed pack must not even create the
        // package folder.
        Assert.False(Directory.Exists(package)); // nothing was written
    }

    /// <summary>
    /// Unlike syntax errors, faults in types and references are gathered over all files and thrown
    /// together, so an author can mend them in one go.
    /// </summary>
    [Fact]
    public void Every_faulty_template_and_scene_is_reported_in_one_pack()
    {
        var (content, package) = TemplateContent(Panel("""{ "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "gone" } } }, { "type": "Nope" }"""));
        // The two RawImage components differ only in the bundle name. The first finds the picture
        // in "ui"; the second searches its own bundle "art" and is the only fault in this scene.
        // The root without components must pass.
        Content("modules/Game/art/level.scene.json", AssetsFixtures.Utf8("""{ "roots": [ { "name": "A" }, { "components": [ { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "pics/coin", "bundle": "ui" } } }, { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "pics/coin" } } } ] } ] }"""));
        var ex = Assert.Throws<ContentFaultsException>(() => ContentPacker.Pack(content, package));
        // The order is fixed: the hall's bundles before the modules', and document order within a
        // file. The projection drops the folder, which changes with each run, by cutting after the
        // last slash before ".json: ", so slashes in asset names such as "pics/coin" do no harm.
        Assert.Equal(
        [
            "panel.template.json: root.children[0].components[0].fields.Sprite.asset: no Sprite \"gone\" in bundle \"ui\"",
            "panel.template.json: root.children[0].components[1].type: unknown component type \"Nope\"",
            "level.scene.json: roots[1].components[1].fields.Texture.asset: no Texture \"pics/coin\" in bundle \"art\"",
        ], ex.Faults.Select(f => f[(f[..f.IndexOf(".json: ", StringComparison.Ordinal)].LastIndexOf('/') + 1)..]));
    }

    [Fact]
    public void A_bad_content_file_is_reported_with_its_path()
    {
        // The extension decides that the file is treated as a picture, and its bytes then fail the
        // check. The message must add the file's name to the reason, since the bytes alone do not
        // tell which file is bad.
        Content("bundles/b/broken.png", AssetsFixtures.Utf8("not a png"));
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "package")));
        Assert.Contains("broken.png", ex.Message);
        Assert.Contains("is not a PNG or JPEG image", ex.Message);
    }
}
