/*
 * Tests the object pools behind the recycled lists, the prefab sources that draw from them, and
 * the messages and names given to items. The constructor packs a probe-carrying Cell template into
 * a bundle, from which the hall and baccarat managers clone. Clones are taken from a pool, used
 * and returned, while the tests follow the parked stack, the in-use count, parent and active
 * state. CellProbe.Seen is static and shared with other list tests, so it is cleared before each
 * test here.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>Records the list item messages an item receives.</summary>
public sealed class CellProbe : Component
{
    /// <summary>
    /// Static because the pools create the clones themselves: a test can read every clone's
    /// messages without holding a reference to it.
    /// </summary>
    public static readonly List<string> Seen = new();

    /// <summary>
    /// Messages find this method and its neighbours by name, so a renamed method would no longer
    /// record anything. The object's name goes in front to show which item was addressed.
    /// </summary>
    public void ScrollCellIndex(int index) => Seen.Add($"{SceneObject.Name}:index:{index}");

    public void ScrollCellContent(object element) => Seen.Add($"{SceneObject.Name}:content:{element}");

    public void ScrollCellReturn() => Seen.Add($"{SceneObject.Name}:return");
}

[Collection(FrameworkCollection.Name)]
public sealed class ListItemPoolTests : FrameworkFixture
{
    public ListItemPoolTests()
    {
        CellProbe.Seen.Clear();
        var cell = new SceneObject("Cell", withRectTransform: true);
        cell.AddComponent<CellProbe>();
        var builder = new BundleBuilder("prefab");
        // Cell is later requested by its short name and resolved to this asset.
        builder.Add(AssetKind.Template, "ui/cell.template.json", Template.FromObject(cell).Json);
        // Gives the bundle an asset that exists but cannot be cloned, for the Note case below.
        builder.AddText("ui/note.txt", "not a template");
        ResourceManager.AddBundle("prefab.u3d", AssetBundle.Open(builder.Build(), "prefab"), false);
        // The template is already serialised, so the source object can go; what the tests meet
        // afterwards are clones.
        EngineObject.DestroyNow(cell);
    }

    /// <summary>
    /// Creates the pool through the manager and fetches it from the dictionary, which throws if no
    /// pool was made. Use it only with an asset that loads.
    /// </summary>
    private static SG.Pool HallPool(int size, SG.PoolInflationType type)
    {
        SG.ResourceItem.Instance.InitPool("prefab", "Cell", size, (int)type);
        return SG.ResourceItem.Instance.poolDict["Cell"];
    }

    /// <summary>
    /// Evaluated anew on each use, so it includes errors logged since the last look. Store a count
    /// or list to compare before and after.
    /// </summary>
    private IEnumerable<string> Errors => Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>
    /// The parked number is max(size, 1) + 1: sizes 0 and 1 both give 2, and size 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void A_new_pool_holds_its_size_plus_one_and_at_least_two_parked_objects(int size, int parked)
    {
        var pool = HallPool(size, SG.PoolInflationType.DOUBLE);
        Assert.Equal(parked, pool.availableObjStack.Count);
        Assert.Equal("CellPool", pool.rootObj!.Name);
        Assert.Same(SG.ResourceItem.Instance.Transform, pool.rootObj.Transform.Parent);
        Assert.Equal("ResourceItem", SG.ResourceItem.Instance.SceneObject.Name);
        Assert.All(pool.availableObjStack, o =>
        {
            // Parked hall clones stay active, unlike baccarat ones, which are parked inactive.
            Assert.Equal(("Cell", "Cell", true, true), (o.SceneObject.Name, o.poolName, o.isPooled, o.SceneObject.ActiveSelf));
            Assert.Same(pool.rootObj.Transform, o.Transform.Parent);
            Assert.NotNull(o.GetComponent<CellProbe>());
        });

        // A second InitPool of the same name changes nothing.
        SG.ResourceItem.Instance.InitPool("prefab", "Cell", 10, 0);
        Assert.Equal(parked, SG.ResourceItem.Instance.poolDict["Cell"].availableObjStack.Count);
    }

    [Fact]
    public void A_doubling_pool_grows_by_what_is_in_use_plus_what_is_parked()
    {
        var pool = HallPool(1, SG.PoolInflationType.DOUBLE);
        // Two objects are parked at first, so this take needs no growth; the next one finds a
        // single spare and does.
        var first = pool.NextAvailableObject(true);
        Assert.Equal((1, 1), (pool.availableObjStack.Count, pool.objectsInUse));
        var second = pool.NextAvailableObject(true);
        // 1 parked and 1 in use: two clones were added before the take.
        Assert.Equal((2, 2), (pool.availableObjStack.Count, pool.objectsInUse));
        Assert.NotSame(first, second);
        Assert.False(second!.GetComponent<SG.PoolObject>()!.isPooled);
    }

    [Fact]
    public void An_incrementing_pool_adds_one_clone_before_every_take_from_its_last_spare()
    {
        var manager = SG.ResourceItem.Instance;
        // The last argument is the size for a pool that does not exist yet, so this call both
        // creates the pool and takes from it: two are made, one stays parked.
        Assert.NotNull(manager.GetObjectFromPool("prefab", "Cell", true, 1));
        var pool = manager.poolDict["Cell"];
        Assert.Equal(SG.PoolInflationType.INCREMENT, pool.inflationType);
        for (int take = 2; take <= 4; take++)
        {
            // One spare is left before each take; a clone is added and one object removed, so the
            // stack stays at 1 while the in-use count climbs to 4.
            Assert.Single(pool.availableObjStack);
            Assert.NotNull(manager.GetObjectFromPool("prefab", "Cell", false, 1));
            Assert.Equal((1, take), (pool.availableObjStack.Count, pool.objectsInUse));
        }
        // Four objects in use plus one parked make five, which proves that no further clones were
        // created.
        Assert.Equal(5, SceneObject.FindAll<SG.PoolObject>().Count());
    }

    [Fact]
    public void Returning_parks_once_counts_every_return_and_refuses_other_pools()
    {
        var pool = HallPool(1, SG.PoolInflationType.DOUBLE);
        var manager = SG.ResourceItem.Instance;
        var item = pool.NextAvailableObject(true)!;
        var list = new SceneObject("Content");
        item.Transform.SetParent(list.Transform, false);

        manager.ReturnObjectToPool(item);
        // The second return finds the object already parked, so the stack stays at 2, but the
        // count still drops from 0 to -1.
        manager.ReturnObjectToPool(item);
        Assert.Equal(-1, pool.objectsInUse);
        Assert.Equal(2, pool.availableObjStack.Count);
        Assert.Same(pool.rootObj!.Transform, item.Transform.Parent);

        // The growth rule treats a negative count as none.
        pool.NextAvailableObject(true);
        pool.NextAvailableObject(true);
        // Each take adds one to the count, so two takes bring it from -1 to 1.
        Assert.Equal(1, pool.objectsInUse);

        var stray = item.GetComponent<SG.PoolObject>()!;
        // The changed name serves twice: the Cell pool refuses the object with an error, and later
        // the manager finds no pool called Chip and ignores it.
        stray.poolName = "Chip";
        // Marks the object as taken, so the refusal below comes from its pool name and not from
        // its being parked already.
        stray.isPooled = false;
        pool.ReturnObjectToPool(stray);
        Assert.Contains("Trying to add object to incorrect pool Chip Cell", Errors);

        // Objects without a pool component, or of an unknown pool, are ignored silently.
        int errors = Errors.Count();
        manager.ReturnObjectToPool(new SceneObject("Loose"));
        manager.ReturnObjectToPool(item);
        manager.ReturnObjectToPool(null);
        Assert.Equal(errors, Errors.Count());
    }

    [Fact]
    public void Returning_a_transform_deactivates_and_detaches_a_hall_item_but_only_parks_a_baccarat_one()
    {
        var hall = HallPool(1, SG.PoolInflationType.DOUBLE);
        var item = hall.NextAvailableObject(true)!;
        // Moves the item out of the pool's root, so that the parent check afterwards proves the
        // return moved it back.
        item.Transform.SetParent(new SceneObject("Content").Transform, false);
        SG.ResourceItem.Instance.ReturnTransformToPool(item.Transform);
        Assert.Equal((false, true), (item.ActiveSelf, item.GetComponent<SG.PoolObject>()!.isPooled));
        Assert.Same(hall.rootObj!.Transform, item.Transform.Parent);

        var bjl = SG_BJL.BJL_ResourceManager.Instance;
        bjl.InitPool("prefab", "Cell", 2, (int)SG_BJL.PoolInflationType.DOUBLE);
        var pool = bjl.poolDict["Cell"];
        Assert.All(pool.availableObjStack, o => Assert.False(o.SceneObject.ActiveSelf));
        // A creation size of 0 is enough here because the pool already exists; the clone is
        // switched on as it is handed out.
        var shown = bjl.GetObjectFromPool("prefab", "Cell", true, 0)!;
        Assert.True(shown.ActiveSelf);
        bjl.ReturnTransformToPool(shown.Transform);
        Assert.Equal((false, 0, "Cell"), (shown.ActiveSelf, pool.objectsInUse, shown.Name));
        // Passes by not throwing: a null transform is accepted.
        bjl.ReturnTransformToPool(null);
    }

    [Fact]
    public void The_baccarat_manager_sits_far_off_under_the_hall_view()
    {
        // Must exist before the first use of Instance, because the manager takes its parent when
        // it is created.
        var hallView = new SceneObject("BJL_HallView");
        var manager = SG_BJL.BJL_ResourceManager.Instance;
        Assert.Equal("BJL_ResourceManager", manager.SceneObject.Name);
        Assert.Same(hallView.Transform, manager.Transform.Parent);
        Assert.Equal(new Vector3(9999999f), manager.Transform.LocalPosition);
        Assert.Same(manager, SG_BJL.BJL_ResourceManager.Instance);

        manager.InitPool("prefab", "Nope", 1, 1);
        Assert.Contains("[BJL_ResourceManager] Invalide prefab name for pooling :Nope", Errors);
    }

    /// <summary>
    /// Nope matches no asset in the bundle, while Note meets the text file; both must end in the
    /// same error and leave the dictionary empty.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("Note")]
    public void A_missing_or_non_template_asset_makes_no_pool(string name)
    {
        var manager = SG.ResourceItem.Instance;
        manager.InitPool("prefab", name, 1, 1);
        Assert.Contains("[ResourceManager] Invalide prefab name for pooling :" + name, Errors);
        Assert.Empty(manager.poolDict);
        // With a creation size of 0 a missing pool yields null instead of another attempt to
        // create one.
        Assert.Null(manager.GetObjectFromPool("prefab", name, true, 0));
    }

    [Fact]
    public void After_deletion_a_fresh_manager_starts_empty_and_the_item_source_creates_its_pool_again()
    {
        var source = new RellixPrefabSource { prefabName = "Cell" };
        var item = source.GetObject("prefab");
        Assert.NotNull(item);
        Assert.True(item!.ActiveSelf);
        Assert.True(source.inited);
        var old = SG.ResourceItem.Instance;

        source.DelectPoolItem();
        // The old manager is checked after one frame, which gives its destruction time to take
        // effect.
        Host.Step(1);
        Assert.False(old.IsAlive());
        // Fetched before the source is used again, so the later checks on this instance show that
        // the source reached the new manager and not the old one.
        var fresh = SG.ResourceItem.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal("ResourceItem", fresh.SceneObject.Name);
        Assert.Empty(fresh.poolDict);

        Assert.NotNull(source.GetObject("prefab"));
        Assert.Equal(SG.PoolInflationType.DOUBLE, fresh.poolDict["Cell"].inflationType);
        Assert.Equal(1, fresh.poolDict["Cell"].objectsInUse);
    }

    [Fact]
    public void An_item_source_whose_pool_cannot_deliver_gives_none_and_reports_it_once()
    {
        var source = new RellixPrefabSource { prefabName = "Nope" };
        // Five failed requests may log two lines in total, one from the manager and one from the
        // source, so a list asking repeatedly does not flood the log.
        for (int i = 0; i < 5; i++) Assert.Null(source.GetObject("prefab"));
        Assert.Equal(
            ["[ResourceManager] Invalide prefab name for pooling :Nope", "[RellixPrefabSource] no item from pool \"Nope\" of bundle \"prefab\""],
            Errors);

        // Runs after the exact comparison above, since its own errors join the same log. Two
        // requests again add only two lines.
        var bjl = new BJL_RellixPrefabSource { prefabName = "Nope", bundleName = "prefab" };
        Assert.Null(bjl.GetObject());
        Assert.Null(bjl.GetObject());
        Assert.Equal(2, Errors.Count(e => e.Contains("BJL_")));
    }

    [Fact]
    public void Items_receive_their_index_content_and_return_messages()
    {
        var source = new BJL_RellixPrefabSource { prefabName = "Cell", bundleName = "prefab" };
        Assert.Equal(5, source.poolSize);
        var item = source.GetObject()!;
        // Gives the item a numeric name, which then prefixes each recorded message and shows that
        // negative indices are written plainly.
        item.Name = ListItemMessages.NameOf(-12);

        BJL_RellixSendIndexSource.Instance.ProvideData(item.Transform, 7);
        new RellixArraySource<string>(["a", "b"]).ProvideData(item.Transform, 1);
        RellixSendIndexSource.Instance.ProvideData(item.Transform, 3);
        // Index 1 lies past the end of a one-element array. The exception comes before any message
        // is sent, so the sequence checked below has no entry for it.
        Assert.Throws<IndexOutOfRangeException>(() => new BJL_RellixArraySource<int>([1]).ProvideData(item.Transform, 1));
        source.ReturnObject(item.Transform);

        Assert.Equal(["-12:index:7", "-12:content:b", "-12:index:3", "-12:return"], CellProbe.Seen);
        Assert.Equal((false, true), (item.ActiveSelf, item.GetComponent<SG_BJL.PoolObject>()!.isPooled));
        Assert.Empty(Errors);

        // The index and content messages need a receiver; the return message does not.
        var bare = new SceneObject("5");
        // Order matters: the return message must leave the log empty before the index message adds
        // the single expected error.
        ListItemMessages.SendReturn(bare);
        Assert.Empty(Errors);
        ListItemMessages.SendIndex(bare, 5);
        Assert.Single(Errors);
    }

    /// <summary>
    /// Besides plain text, the rows cover null, an empty name, a leading space, a value beyond the
    /// int range and non-ASCII digits; each gives -1 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("0", 0)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("Cell", -1)]
    [InlineData("Cell(Clone)", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("1.5", -1)]
    [InlineData("1,5", -1)]
    [InlineData(" 7", -1)]
    [InlineData("99999999999", -1)]
    [InlineData("١٢", -1)]
    public void Item_names_are_read_as_decimal_indices_and_anything_else_gives_minus_one(string? name, int index)
    {
        var culture = CultureInfo.CurrentCulture;
        // Indonesian writes a decimal comma and groups with a point, so 1.5 and 1,5 would show a
        // parser that depends on the current culture.
        foreach (string c in new[] { "", "id-ID" })
        {
            CultureInfo.CurrentCulture = new CultureInfo(c);
            try
            {
                Assert.Equal(index, ListItemMessages.IndexFromName(name));
                // Writing an index and reading it back must give the same number: +4 is read as 4,
                // written without the sign and read as 4 again. Rows where -1 only means
                // unreadable are left out.
                if (index != -1 || name == "-1") Assert.Equal(index, ListItemMessages.IndexFromName(ListItemMessages.NameOf(index)));
            }
            finally
            {
                // Restored even when an assertion fails, so the changed culture does not carry
                // over into later tests.
                CultureInfo.CurrentCulture = culture;
            }
        }
    }
}
