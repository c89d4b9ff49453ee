using Engine;

namespace Velmora.Tests.Framework;

/// <summary>
/// What both heaps hold after both collectors ran: Lua values the host holds handles to, host
/// objects Lua holds userdata for, engine objects that exist (scene objects with their components
/// in every scene, assets of loaded bundles and assets kept in use), and Lua's memory in KB.
/// </summary>
internal readonly record struct HeapCensus(int LuaHandles, int HostObjects, int EngineObjects, double LuaKilobytes)
{
    public static HeapCensus Take(Lua.LuaState lua)
    {
        for (int i = 0; i < 4; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Step();
            lua.Collect();
        }
        return new HeapCensus(lua.LiveHandleCount, Lua.LuaObjectBinder.Of(lua).LiveObjectCount, CountEngineObjects(), lua.CollectGarbage("count", 0));
    }

    private static int CountEngineObjects()
    {
        int n = AssetBundle.KeptInUseCount + AssetBundle.GetAllLoaded().Sum(b => b.LiveAssetCount);
        foreach (var root in Scenes.Active.GetRootObjects().Concat(Scenes.Survivors.GetRootObjects())) n += Count(root);
        return n;

        static int Count(SceneObject o)
        {
            int c = 1 + o.ComponentCount;
            for (int i = 0; i < o.Transform.ChildCount; i++) c += Count(o.Transform.GetChild(i).SceneObject);
            return c;
        }
    }

    /// <summary>Fails unless the counts are the same and Lua's memory grew by no more than <paramref name="slackKilobytes"/>.</summary>
    public void AssertNoGrowthSince(HeapCensus before, double slackKilobytes, string what)
    {
        Assert.True((LuaHandles, HostObjects, EngineObjects) == (before.LuaHandles, before.HostObjects, before.EngineObjects),
            $"{what}: Lua handles {before.LuaHandles} -> {LuaHandles}, host objects held by Lua {before.HostObjects} -> {HostObjects}, engine objects {before.EngineObjects} -> {EngineObjects}");
        Assert.True(LuaKilobytes - before.LuaKilobytes <= slackKilobytes, $"{what}: Lua memory {before.LuaKilobytes:0.0} KB -> {LuaKilobytes:0.0} KB");
    }
}
