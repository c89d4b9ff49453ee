/*
 * Packs the content folder into the fixture's package, starts the hall from it and checks what its
 * scripts put into the scene. Packing must come before HallStartup.Start, and scene objects are
 * looked up only after LuaManager.isStartOk and a few more steps. The test then reads texts,
 * clicks a module button and looks for the click in the log file.
 */
using Engine;
using Engine.UI;

namespace Velmora.Tests.Framework;

/// <summary>The demo hall package, packed from content/, started headless through the whole road.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class HallDemoTests : FrameworkFixture
{
    internal static string ContentFolder()
    {
        // Climbs from the test binaries' folder towards the root. A content folder without
        // files/AssetsList.ini is passed over, and running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "files", "AssetsList.ini"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found");
    }

    /// <summary>Packs content/ into <paramref name="package"/> as the app's build does, knowing the app's component types.</summary>
    internal static void PackContent(string package) => ContentPacker.Pack(ContentFolder(), package, [typeof(global::App.ClickLogger).Assembly]);

    [Fact]
    public void TheHallDrawsItsTitleCountsFramesAndItsButtonsLogTheirModule()
    {
        PackContent(Package);
        HallStartup.Start();
        Assert.Equal((0, 5, 27), (Layers.IndexOf("Default"), Layers.IndexOf("UI"), Layers.IndexOf("layer27"))); // the project's layer table
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);

        var hall = SceneObject.Find("Hall")!;
        Assert.Equal("Velmora Hall 大厅", hall.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Content);
        var counter = hall.Transform.Find("FrameLine")!.SceneObject.GetComponent<Text>()!;
        // The number of frames spent on starting is not fixed, so only the growth is checked: from
        // Frame 12, three steps must lead to Frame 15.
        int before = int.Parse(counter.Content["Frame ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Host.Step(3);
        Assert.Equal("Frame " + (before + 3), counter.Content);

        var modules = hall.Transform.Find("Modules")!;
        // The comparison includes the order of the children, not just their names.
        Assert.Equal(["Baccarat", "SicBo", "FishPrawnCrab", "ReelSlot", "Battle", "Fishing"], modules.Children.Select(c => c.SceneObject.Name));
        modules.Find("SicBo")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step();
        Assert.Contains("\t[Log]Hall module clicked: SicBo\r\n", File.ReadAllText(Util.logPath));
        Assert.Contains("[Log]Hall scripts starting in module Hall", Lines());
    }
}
