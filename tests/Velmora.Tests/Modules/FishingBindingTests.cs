/*
 * Checks the script bindings of the fishing classes from both sides. The theory compares each
 * wrapper's registration arrays, and what Lua lists for the class, with one table of names. The
 * other tests run chunks that keep objects in Lua globals between calls, then check the engine
 * objects, the hub callbacks and the error texts. The constructor prepares the Lua helper, the
 * project settings and the module name that these chunks rely on.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The fishing classes as scripts see them: their binding tables, and calls both ways.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class FishingBindingTests : ScriptHostFixture
{
    public FishingBindingTests()
    {
        // Defines the __members function that the theory calls later, so it has to run before any
        // test body.
        Lua.DoString(FrameworkBindingTests.MembersChunk);
        ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files"));
        AppInfo.moduleName = "BY";
    }

    /// <summary>
    /// Hub field names in registration order, separated by single spaces; the table splits them and
    /// gives each one rw access, so a field added to the hub must be put at the same place here.
    /// </summary>
    private const string Hub =
        "ButtonTPressEvent ButtonYPressEvent OnApplicationQuit LowFpsEvent FishInScreen DestroyFishFromLuaTable LockSelfFish " +
        "UnLockSelfFish FishOutScreen DestroyBullet OnBuletHitFish OnTextureAllFixel OnTextureDivideFixel OnScrollValueChanged AllOver PlaySound";

    /// <summary>Class, functions in registration order, variables in registration order with their access.</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "BY_EngineToLua", "BeginCheckFPS CreatePool GetObjectFromPool GetFishFromPool RemoveObjectToPool RemoveFishToPool ClearPool __eq __tostring",
          "inst:rw bulletCollideLayer:rw fishCollideLayer:rw screenCollideLayer:rw fishRendererLayer:rw backgroundLayer:rw" },
        { "BY_FishAction", "SetLayerWH InScreen OutScreen Init Move OnCapture AddMovePoint Hurt Lock OtherLock MoveOut __eq __tostring",
          "mFishId:rw routeType:rw isDie:rw moveSpeed:rw fishZorder:rw deadAnim:rw speedRatio:rw curAimRoadPoint:rw inScreen:r isLock:rw isOtherLock:rw" },
        { "BY_BulletAction", "InitBoundyPos OnSetBulletType __eq __tostring", "bulletType:rw speed:rw interval:rw LockFish:w" },
        { "BY_LockFishAction", "OnPointerDown OnPointerUp __eq __tostring", "gameCamera:rw image:rw LockSwitch:rw" },
        { "BY_FishAnimController", "SetEnableChangeSwin SetChangeSwinSpeed StartBlink __eq __tostring", "changeSwinSecond:rw otherSwinAnim:rw" },
        { "BY_NotificationToLua", "New __tostring", string.Join(' ', Hub.Split(' ').Select(n => n + ":rw")) },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_members_of_its_table_in_order(string name, string functions, string variables)
    {
        // Wrappers are found by the class name plus "Wrap"; Single throws unless exactly one type
        // matches.
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == name + "Wrap");
        // The arrays are private static fields read by reflection, so renaming one makes GetField
        // return null and the test throw.
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(functions.Split(' '), Registered("RegisteredFunctions"));
        // Entries read name:access, and the split keeps the name.
        Assert.Equal(variables.Split(' ').Select(v => v.Split(':')[0]), Registered("RegisteredVariables"));
        var got = Lua.DoString($"return __members({name})");
        // __members gives its names sorted, so the expected ones are sorted too. Ordinal order
        // puts capitals before the underscore: "Move" comes before "__eq".
        Assert.Equal(string.Join(' ', functions.Split(' ').Order(StringComparer.Ordinal)), got[0]);
        Assert.Equal(string.Join(' ', variables.Split(' ').Order(StringComparer.Ordinal)), got[1]);
    }

    private BY_EngineToLua StartHost()
    {
        // Staged until both components are on, with the pool first, so that the host finds its
        // pool when it starts in the step below.
        var root = new SceneObject("BYRoot", staged: true);
        root.AddComponent<BY_SpawnPool>();
        var host = root.AddComponent<BY_EngineToLua>();
        root.Unstage();
        Host.Step();
        return host;
    }

    [Fact]
    public void Scripts_drive_a_fish_through_the_host_and_hear_its_reports_through_the_hub()
    {
        StartHost();
        FishingFixture.AddBundle(FishingFixture.FishTemplate());

        // Init gives the id 12 that each report must carry. Both road points are added before
        // Move(1), which names the second one as the first to swim to.
        Lua.DoString("""
            heard = {}
            BY_NotificationToLua.FishInScreen = function(id) heard[#heard + 1] = 'in ' .. id end
            BY_NotificationToLua.FishOutScreen = function(id, keeps) heard[#heard + 1] = 'out ' .. id .. ' ' .. tostring(keeps) end
            BY_NotificationToLua.DestroyFishFromLuaTable = function(id) heard[#heard + 1] = 'gone ' .. id end
            BY_FishAction.SetLayerWH(1280, 720)
            fishT = BY_EngineToLua.inst:GetFishFromPool('fish', 'Fish', nil)
            fish = fishT:SubGet('BY_FishAction')
            fish:Init(12)
            fish.routeType = 3
            fish.moveSpeed = 5
            fish:AddMovePoint(0, 0)
            fish:AddMovePoint(50, 0)
            fish:Move(1)
            fish:InScreen()
            fish:OutScreen()
            """);
        // Lua numbers arrive as boxed doubles, which must be unboxed as double before the cast to
        // int; a direct int cast would throw.
        Assert.Equal((10, 11, 12, 13), ((int)(double)Eval("BY_EngineToLua.fishCollideLayer")!, (int)(double)Eval("BY_EngineToLua.screenCollideLayer")!,
            (int)(double)Eval("BY_EngineToLua.fishRendererLayer")!, (int)(double)Eval("BY_EngineToLua.backgroundLayer")!));
        // With routeType 3 leaving the screen raises FishOutScreen with true and leaves
        // DestroyFishFromLuaTable silent.
        Assert.Equal("in 12|out 12 true", Eval("table.concat(heard, '|')"));
        Assert.Equal(false, Eval("fish.inScreen"));
        // inScreen has only a getter for scripts, so the assignment is an error that names the
        // member.
        Assert.Contains("inScreen", Err("function() fish.inScreen = true end"));
        Assert.Contains("the first road point to swim to is 1 or more", Err("function() fish:Move(0) end"));

        // With routeType 1 the same call reports the fish as gone, and a hub field set to nil does
        // not stop it.
        Lua.DoString("fish.routeType = 1; BY_NotificationToLua.FishOutScreen = nil; fish:OutScreen()");
        Assert.Equal("in 12|out 12 true|gone 12", Eval("table.concat(heard, '|')"));
        Assert.Null(BY_NotificationToLua.FishOutScreen);
    }

    [Fact]
    public void Bullet_variables_keep_their_access_and_its_failures_reach_the_script()
    {
        var bullet = new SceneObject("Bullet").AddComponent<BY_BulletAction>();
        // The functions are defined first because CallFunction is how a Transform gets into Lua;
        // keep stores the component in a global for the later chunks.
        Lua.DoString("function keep(t) bullet = t:SubGet('BY_BulletAction') end; function keepFish(t) bullet.LockFish = t end");
        Lua.CallFunction("keep", bullet.Transform);
        // The number 1 becomes the enum value through, and nil is accepted for LockFish.
        Lua.DoString("bullet:OnSetBulletType(1); bullet.speed = 12; bullet.LockFish = nil");
        Assert.Equal((BY_BulletAction.BulletType.through, 12f), (bullet.bulletType, bullet.speed));
        Assert.Equal(BY_BulletAction.BulletType.through, Eval("bullet.bulletType"));
        // LockFish takes a plain Transform, so the bullet's own is enough to show that the same
        // reference arrives.
        Lua.CallFunction("keepFish", bullet.Transform);
        Assert.Same(bullet.Transform, bullet.LockedFish); // set from the script, never read back
        // Reading the write-only variable gives nil instead of an error, even while LockedFish is
        // set.
        Assert.Null(Eval("bullet.LockFish"));
        Assert.Contains("GameCamera", Err("BY_BulletAction.InitBoundyPos"));
        // The colon call passes the bullet as self, which is not counted, so 'x' is argument #1.
        Assert.StartsWith("bad argument #1 to 'OnSetBulletType' (number expected", Err("function() bullet:OnSetBulletType('x') end"));
    }
}
