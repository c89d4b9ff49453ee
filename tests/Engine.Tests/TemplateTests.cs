/*
 * Checks that templates and scenes written as JSON become live objects and can be written back
 * without change. BundleWith packs the JSON and a small picture into a bundle named "ui"; the
 * tests load a Template from it, instantiate it and look at Slot, the component whose members show
 * what was read. The round-trip tests compare the text from Template.Write or SceneAsset.Write
 * instead of single members. Loaded bundles are shared by the whole engine, so the constructor and
 * Dispose both unload them.
 */
using System.Numerics;

namespace Engine.Tests;

public enum Suit { Hearts, Spades }

/// <summary>
/// A plain class and not a component, so its value is stored inline as a nested JSON object instead
/// of as a reference.
/// </summary>
public sealed class Payout
{
    public int Multiplier;
    public string Label = "";
}

/// <summary>A component with one member of each storable kind.</summary>
public sealed class Slot : Component
{
    public int Count;
    /// <summary>
    /// A property among fields, so both kinds of member are covered. The Panel text spells it
    /// "speed", so finding a member must not depend on that capital.
    /// </summary>
    public float Speed { get; set; }
    public string Title = "";
    public Suit Suit;
    public Vector2 Offset;
    public Color Tint = Color.White;
    public int[] Reels = [];
    public List<string> Names = new();
    public Payout? Payout;
    /// <summary>
    /// Filled in two ways: by a reference to an object in the same file, or by a template asset, in
    /// which case it holds that template's Identity.
    /// </summary>
    public SceneObject? Target;
    public Slot? Partner;
    public Transform? Anchor;
    public Sprite? Icon;
    public Sprite[] Frames = [];
    /// <summary>
    /// The elements may be null, and a null in the JSON must keep its place in the list instead of
    /// being dropped.
    /// </summary>
    public List<Slot?> Chain = new();
    [NotStored] public int Ignored = 7;
    public bool SawFieldsOnCreate;

    /// <summary>
    /// Records whether Count was already set when the component was created. This works only if the
    /// template gives Count a value other than 0.
    /// </summary>
    protected internal override void OnCreated() => SawFieldsOnCreate = Count != 0;
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the bundles, scenes
/// and canvases used here are static state. xUnit makes a new instance for each test, so each gets
/// its own host.
/// </summary>
[Collection("Engine statics")]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor unloads the bundles. Dispose keeps to the same rule and unloads them before the
    /// host goes.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public TemplateTests() => AssetBundle.UnloadAllForTests();

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Covers the ways to point at something: a path of names ("Panel/Reel/Symbol"), the id of a
    /// component ("second") and the id of a node whose Transform is wanted ("reel"). "main" and
    /// "second" refer to each other, and "main" names nodes that come later, so references can be
    /// resolved only after all nodes exist.
    /// </summary>
    private const string Panel = """
    {
      "root": {
        "name": "Panel", "id": "panel", "rect": true, "layer": 5, "tag": "Hall",
        "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0], "sizeDelta": [-20, -10], "anchoredPosition": [3, 4] },
        "components": [
          { "type": "Engine.Tests.Slot", "id": "main", "fields": {
              "Count": 3, "speed": 1.5, "Title": "Lucky 7", "Suit": "Spades", "Offset": [1, 2], "Tint": "#FF000080",
              "Reels": [1, 2, 3], "Names": ["a", "b"], "Payout": { "Multiplier": 40, "Label": "big" },
              "Target": { "ref": "Panel/Reel/Symbol" }, "Partner": { "ref": "second" }, "Anchor": { "ref": "reel" },
              "Icon": { "asset": "coin" }, "Chain": [{ "ref": "second" }, null] } }
        ],
        "children": [
          { "name": "Reel", "id": "reel", "transform": { "position": [10, 0, 0], "scale": [2, 2, 2], "rotation": [0, 0, 90] },
            "components": [ { "type": "Slot", "id": "second", "enabled": false, "fields": { "Partner": { "ref": "main" } } } ],
            "children": [ { "name": "Symbol", "active": false } ] }
        ]
      }
    }
    """;

    /// <summary>
    /// The bundle name "ui" and the file name panel.template.json both appear in the expected error
    /// texts, so changing either breaks the Faults cases. Loading also makes the bundle known to
    /// the engine, which the scene test relies on when it ignores the returned value.
    /// </summary>
    private static AssetBundle BundleWith(string templateJson, string? sceneJson = null)
    {
        var b = new BundleBuilder("ui");
        b.AddTexture("pics/coin.png", AssetsFixtures.Png(4, 4, new Color32(9, 9, 9)));
        b.AddSprite("pics/coin.png", "pics/coin.png");
        b.Add(AssetKind.Template, "panel.template.json", AssetsFixtures.Utf8(templateJson));
        if (sceneJson is not null) b.Add(AssetKind.Scene, "scenes/hall.scene.json", AssetsFixtures.Utf8(sceneJson));
        return AssetBundle.LoadFromMemory(b.Build())!;
    }

    [Fact]
    public void A_template_given_to_an_object_field_is_its_identity()
    {
        var b = new BundleBuilder("fx");
        b.Add(AssetKind.Template, "spark.template.json", AssetsFixtures.Utf8("""{ "root": { "name": "Spark" } }"""));
        b.Add(AssetKind.Template, "holder.template.json", AssetsFixtures.Utf8(
            """{ "root": { "name": "Holder", "components": [ { "type": "Slot", "fields": { "Target": { "asset": "spark" }, "Anchor": { "asset": "spark" } } } ] } }"""));
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        var slot = bundle.LoadAsset<Template>("holder")!.Instantiate().GetComponent<Slot>()!;
        var spark = bundle.LoadAsset<Template>("spark")!;
        // The field gets the template's one Identity object, not a fresh instance, so it can be
        // compared with the same template loaded elsewhere. A field of type Transform receives the
        // transform of that object.
        Assert.Same(spark.Identity, slot.Target);
        Assert.Same(spark.Identity.Transform, slot.Anchor);
    }

    [Fact]
    public void Instantiation_sets_members_references_and_assets_before_the_objects_go_live()
    {
        var bundle = BundleWith(Panel);
        var parent = new SceneObject("Canvas", withRectTransform: true);
        ((RectTransform)parent.Transform).SetSize(new Vector2(200, 100));

        var panel = bundle.LoadAsset<Template>("panel")!.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal((5, "Hall"), (panel.Layer, panel.Tag));
        var rt = (RectTransform)panel.Transform;
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(-20, -10), new Vector2(3, 4)), (rt.Pivot, rt.SizeDelta, rt.AnchoredPosition));
        // The anchors stretch the panel over its 200 × 100 parent and sizeDelta is added to that:
        // 200 - 20 = 180 and 100 - 10 = 90.
        Assert.Equal(new Vector2(180, 90), rt.Size);

        var slot = panel.GetComponent<Slot>()!;
        Assert.True(slot.SawFieldsOnCreate);
        Assert.Equal((3, 1.5f, "Lucky 7", Suit.Spades, new Vector2(1, 2)), (slot.Count, slot.Speed, slot.Title, slot.Suit, slot.Offset));
        // The hex digits are red, green, blue, alpha, so the last pair 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), slot.Tint);
        Assert.Equal([1, 2, 3], slot.Reels);
        Assert.Equal(["a", "b"], slot.Names);
        Assert.Equal((40, "big"), (slot.Payout!.Multiplier, slot.Payout.Label));
        Assert.Equal(7, slot.Ignored);

        var reel = panel.Transform.Find("Reel")!;
        var second = reel.SceneObject.GetComponent<Slot>()!;
        // The target is found although "Symbol" is inactive, so references must not skip inactive
        // objects.
        Assert.Same(reel.Find("Symbol")!.SceneObject, slot.Target);
        Assert.False(slot.Target!.ActiveSelf);
        Assert.Same(second, slot.Partner);
        Assert.Same(slot, second.Partner);
        Assert.Same(reel, slot.Anchor);
        Assert.Same(bundle.LoadAsset<Sprite>("coin"), slot.Icon);
        Assert.Equal([second, null], slot.Chain);
        Assert.False(second.Enabled);
        Assert.Equal((new Vector3(10, 0, 0), new Vector3(2, 2, 2)), (reel.LocalPosition, reel.LocalScale));
        Assert.Equal(90f, reel.LocalEulerAngles.Z, 3);
        Assert.True(panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_renderer_whose_own_material_was_made_stores_only_the_shared_one()
    {
        var source = new SceneObject("Skin", staged: true);
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("stage/unlit", "skin.material.json");
        // This read is what creates the copy; without it the test would not reach the case it is
        // about.
        Assert.NotNull(renderer.Material); // the renderer's own copy
        string json = Template.Write(source);
        Assert.Contains("\"SharedMaterial\"", json);
        // The quotes are part of the search text, so the longer key "SharedMaterial" does not
        // match here.
        Assert.DoesNotContain("\"Material\"", json);
        EngineObject.DestroyNow(source);
    }

    [Fact]
    public void Two_instances_a_clone_and_a_written_and_read_copy_all_store_the_same_state()
    {
        var bundle = BundleWith(Panel);
        var template = bundle.LoadAsset<Template>("panel")!;
        var a = template.Instantiate();
        var b = template.Instantiate();
        // Each instance needs its own partner. Stored text alone would not reveal a reference
        // shared between instances, as both would be written alike.
        Assert.NotSame(a.GetComponent<Slot>()!.Partner, b.GetComponent<Slot>()!.Partner);

        var clone = SceneObject.Clone(a);
        // The name is part of the stored text, so the clone takes the source's name before the two
        // are compared.
        clone.Name = a.Name;
        var reread = Template.FromObject(a).Instantiate();

        var stored = Template.Write(a);
        Assert.Equal(stored, Template.Write(b));
        Assert.Equal(stored, Template.Write(clone));
        Assert.Equal(stored, Template.Write(reread));
        // The clone's references point into the clone.
        Assert.Same(clone.Transform.Find("Reel")!.SceneObject.GetComponent<Slot>(), clone.GetComponent<Slot>()!.Partner);
        // The template asked for "coin", yet the full path and the bundle name are written, so the
        // stored text does not depend on a short name.
        Assert.Contains("\"asset\": \"pics/coin.png\"", stored);
        Assert.Contains("\"bundle\": \"ui\"", stored);
    }

    [Fact]
    public void A_scene_is_built_from_its_file_in_a_bundle()
    {
        // "Table" refers to "Dealer", a separate root that comes later in the file, so references
        // must be resolved across all roots and not within each one.
        const string scene = """
        { "roots": [
            { "name": "Table", "components": [ { "type": "Slot", "fields": { "Target": { "ref": "Dealer" } } } ] },
            { "name": "Dealer", "transform": { "position": [1, 2, 3] } }
        ] }
        """;
        BundleWith(Panel, scene);
        Scenes.AddSource(new BundleSceneSource());
        Assert.True(Scenes.IsKnown("hall"));

        Scenes.Load("hall");
        // Load only requests the scene; the checks on the active scene follow a host step, in
        // which the change takes place.
        _host.Step();

        Assert.Equal("hall", Scenes.ActiveName);
        var roots = Scenes.Active.GetRootObjects();
        Assert.Equal(["Table", "Dealer"], roots.Select(r => r.Name));
        Assert.Same(roots[1], roots[0].GetComponent<Slot>()!.Target);
        Assert.Equal(new Vector3(1, 2, 3), roots[1].Transform.Position);

        // Written back and built again, the scene stores the same.
        var stored = SceneAsset.Write(roots);
        var again = SceneAsset.FromJson(stored).Build();
        Assert.Equal(stored, SceneAsset.Write(again));
        Assert.Same(again[1], again[0].GetComponent<Slot>()!.Target);
    }

    /// <summary>
    /// Pairs of faulty JSON and the start of the expected message: bundle, file, place, cause. The
    /// place is built from keys and indexes, not object names, so it also works for unnamed nodes.
    /// The last text breaks off in the middle and has no place to report.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"root":{"name":"A","components":[{"type":"NoSuchThing"}]}}""",
          "ui:panel.template.json: root.components[0].type: unknown component type \"NoSuchThing\"" },
        { """{"root":{"children":[{"components":[{"type":"Slot","fields":{"Cuont":1}}]}]}}""",
          "ui:panel.template.json: root.children[0].components[0].fields.Cuont: Slot has no public field or property \"Cuont\"" },
        { """{"root":{"components":[{"type":"Slot","fields":{"Count":"three"}}]}}""",
          "ui:panel.template.json: root.components[0].fields.Count: cannot read \"three\" as Int32" },
        { """{"root":{"components":[{"type":"Slot","fields":{"Suit":"Clubs"}}]}}""",
          "ui:panel.template.json: root.components[0].fields.Suit: \"Clubs\" is not a Suit (one of Hearts, Spades)" },
        { """{"root":{"components":[{"type":"Slot","fields":{"Target":{"ref":"nobody"}}}]}}""",
          "ui:panel.template.json: root.components[0].fields.Target.ref: no object or component \"nobody\" in this file" },
        { """{"root":{"components":[{"type":"Slot","fields":{"Partner":{"asset":"gone"}}}]}}""",
          "ui:panel.template.json: root.components[0].fields.Partner.asset: no Asset \"gone\" in bundle \"ui\" or the built-in resources" },
        { """{"root":{"name":"A","colour":1}}""",
          "ui:panel.template.json: root.colour: unknown key \"colour\"" },
        { """{"root":{"transform":{"sizeDelta":[1]}, "rect":true}}""",
          "ui:panel.template.json: root.transform.sizeDelta: expected 2 numbers, found [1]" },
        { """{"root":{"components":[{"type":"Transform"}]}}""",
          "ui:panel.template.json: root.components[0].type: the transform is given by the node's \"transform\"" },
        { """{"root": [1, """, "ui:panel.template.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_template_names_the_file_and_the_place_and_leaves_nothing_behind(string json, string expected)
    {
        // A harmless template is loaded first only to borrow its path and bundle for the broken
        // one.
        var template = BundleWith("{}").LoadAsset<Template>("panel")!;
        var broken = new Template(template.Path, AssetsFixtures.Utf8(json)) { };
        // The bundle is set by reflection because the constructor takes only a path and the data.
        // Without it the messages could not begin with "ui:".
        typeof(Asset).GetProperty(nameof(Asset.Bundle))!.SetValue(broken, template.Bundle);
        int before = Scenes.Active.RootCount;

        var ex = Assert.Throws<TemplateException>(() => broken.Instantiate());

        Assert.StartsWith(expected, ex.Message);
        Assert.Equal(before, Scenes.Active.RootCount);
        // A step after the failure lets leftovers show themselves: a half-built object still
        // registered with the engine could log an exception here, even if the root count is
        // unchanged.
        _host.Step();
        Assert.DoesNotContain(_host.CapturedLog.Entries, e => e.Level is LogLevel.Exception);
    }

    [Fact]
    public void A_missing_picture_draws_nothing_logs_one_line_naming_it_and_the_rest_of_the_screen_opens()
    {
        // Canvases are kept in static state, so those of earlier tests must go before this one
        // draws; the finally block does the same for the tests that follow.
        Engine.UI.Canvas.ClearForTests();
        const string screen = """
        { "root": { "name": "Screen", "rect": true, "components": [ { "type": "Engine.UI.Canvas" } ],
            "children": [
              { "name": "Coin", "rect": true, "transform": { "sizeDelta": [50, 50] },
                "components": [ { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "pics/gone" } } } ] },
              { "name": "Photo", "rect": true, "transform": { "sizeDelta": [50, 50] },
                "components": [ { "type": "Engine.UI.RawImage", "fields": { "Texture": { "asset": "pics/gone2" } } } ] },
              { "name": "Other", "rect": true, "transform": { "sizeDelta": [50, 50] },
                "components": [ { "type": "Engine.UI.Image", "fields": { "Sprite": { "asset": "coin" } } } ] }
            ] } }
        """;
        var device = new RecordingDevice();
        try
        {
            var root = BundleWith(screen).LoadAsset<Template>("panel")!.Instantiate();
            // The step comes before drawing, so the new canvas has been through one frame when the
            // renderer visits it.
            _host.Step();
            Engine.UI.UiRenderer.Draw(device);

            Assert.NotNull(root.Transform.Find("Other")); // the rest of the screen opened
            var coin = Assert.Single(device.Images).Texture; // only the picture that is there was drawn
            Assert.Equal("coin", coin!.Name);
            var missing = _host.CapturedLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
            // One line for each missing picture, in the order of the file. Unlike the missing
            // asset for Partner in Faults, which makes instantiation throw, a missing Sprite or
            // Texture is only logged.
            Assert.Equal(2, missing.Count);
            Assert.StartsWith("ui:panel.template.json: root.children[0].components[0].fields.Sprite.asset: no Sprite \"pics/gone\" in bundle \"ui\"", missing[0]);
            Assert.Contains("no Texture \"pics/gone2\"", missing[1]);
        }
        finally
        {
            Engine.UI.Canvas.ClearForTests();
        }
    }
}
