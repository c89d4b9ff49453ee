using Engine;

namespace Velmora.Tests.Framework;

/// <summary>The engine-backed store behind the batch loader: files are read off the main thread, bundles appear on it.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class EngineBundleStoreTests : FrameworkFixture
{
    private string Save(string name, int texts)
    {
        var b = new BundleBuilder(name);
        for (int i = 0; i < texts; i++) b.AddText($"{name}/t{i}.txt", "text " + i);
        string path = Root + "/" + name + ".u3d";
        b.Save(path);
        return path;
    }

    [Fact]
    public void AFileLoadRegistersItsBundleOnlyWhenTheMainThreadLooks()
    {
        var store = new EngineBundleStore();
        var load = store.LoadFromFileAsync(Save("store_a", 30));
        // however long the background work has been over, nothing is visible until a look on the main thread
        Thread.Sleep(200);
        Assert.DoesNotContain(AssetBundle.GetAllLoaded(), b => b.Name == "store_a");
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, 5000));
        var bundle = Assert.IsType<AssetBundle>(load.Bundle);
        Assert.Contains(bundle, AssetBundle.GetAllLoaded());
        Assert.Equal("text 29", bundle.LoadAsset<TextAsset>("t29")!.Text);
        Assert.Null(load.Error);
    }

    [Fact]
    public void ASecondLoadOfALoadedNameFailsWithoutTouchingTheFirst()
    {
        var store = new EngineBundleStore();
        string path = Save("store_b", 3);
        var first = store.LoadFromFileAsync(path);
        Assert.True(SpinWait.SpinUntil(() => first.IsDone, 5000));
        var second = store.LoadFromFileAsync(path);
        Assert.True(SpinWait.SpinUntil(() => second.IsDone, 5000));
        Assert.Null(second.Bundle);
        Assert.Equal("a bundle named \"store_b\" is already loaded", second.Error);
        Assert.True(((AssetBundle)first.Bundle!).IsLoaded);
    }
}
