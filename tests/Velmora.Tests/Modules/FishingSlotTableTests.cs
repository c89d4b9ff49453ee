/*
 * Compares the Lua bindings of the fishing, slot and table modules with the shared rows in
 * BindingTables. One test checks each row's class by itself, and another checks where the classes
 * sit and in what order the alias chunk names them. The remaining tests call members on live
 * components, to show that a trailing argument may be left out and that overloads are chosen by
 * argument type. They judge a call by its error text, which Err returns.
 */
using Velmora.Framework.Bindings;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// The binding table of the fishing, slot and table modules, every row from Lua: class, base,
/// members with their access and kind, the modules the classes sit in and their registry positions.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class FishingSlotTableTests : ScriptHostFixture
{
    /// <summary>
    /// Runs before each test, so the helpers the chunks define, such as the __kind called below,
    /// exist before a row is checked.
    /// </summary>
    public FishingSlotTableTests()
    {
        Lua.DoString(FrameworkBindingTests.MembersChunk);
        Lua.DoString(BindingTables.KindChunk);
    }

    public static TheoryData<BoundClass> Rows => new(BindingTables.FishingSlotTable);

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_is_bound_with_its_base_and_members(BoundClass row)
    {
        BindingTables.Check(Lua, row);
        // A row with a reason in MissingBecause describes a class that is not bound, so there is
        // no base to ask for.
        if (row.MissingBecause is null) Assert.Equal(row.Base, Eval($"__kind({row.Path})"));
    }

    [Fact]
    public void Classes_sit_in_their_modules_at_their_registry_positions()
    {
        // A path without a dot is a class in the global table. The fixed count makes a lost or
        // added row fail here, where the loop below would just run over fewer or more.
        var rootRows = BindingTables.FishingSlotTable.Where(r => !r.Path.Contains('.')).ToList();
        Assert.Equal(32, rootRows.Count);
        foreach (var row in rootRows.Where(r => r.MissingBecause is null))
            Assert.Equal("table", Eval($"type(rawget(_G, '{row.Path}'))"));
        // The module classes must be reachable through BPL and SG_BJL only, not as globals too.
        // rawget passes by a metatable on _G, so only real entries count.
        Assert.Equal(true, Eval("rawget(_G, 'CallLuaFunc') == nil and rawget(_G, 'NativeFunc') == nil and rawget(_G, 'BJL_InitOnStart') == nil"));
        Assert.Equal(true, Eval("type(BPL.CallLuaFunc) == 'table' and type(BPL.NativeFunc) == 'table' and type(SG_BJL.BJL_InitOnStart) == 'table'"));
        // The reverse also holds: classes registered at the root must not turn up inside a module.
        Assert.Equal(true, Eval("SG_BJL.BJL_RubPoker == nil and BPL.BPL_GameManager == nil"));

        string chunk = LuaWrapCompatible.LuaWrapStr;
        BindingTables.AssertRootPositions(chunk, rootRows.Select(r => r.Path));
        // the table's root rows follow the registry's root order, and the module BPL registers
        // the fade helpers, then the callback table, before the module SG_BJL
        Assert.Equal(BindingTables.RootOrder.Where(n => rootRows.Any(r => r.Path == n)), rootRows.Select(r => r.Path));
        // Finds where the alias chunk assigns a path. The tabs in front and the " = " behind keep
        // a longer name that contains this one from matching. A missing name gives -1, which would
        // pass as the earliest position, so it is refused first.
        int Pos(string path)
        {
            int at = chunk.IndexOf("\t\t" + path + " = ", StringComparison.Ordinal);
            Assert.True(at >= 0, path + " is not named by the alias chunk");
            return at;
        }
        Assert.True(Pos("BPL.NativeFunc") < Pos("BPL.CSharpFunc") && Pos("BPL.CSharpFunc") < Pos("BPL.CallLuaFunc")
            && Pos("BPL.CallLuaFunc") < Pos("SG_BJL.BJL_InitOnStart"));
    }

    /// <summary>
    /// Lua source for two arguments, spliced into the calls below.
    /// </summary>
    private const string Points = "Vector3.New(0, 0, 0), Vector3.New(1, 1, 0)";

    /// <summary>Members called with their trailing defaulted parameter left out, and with one argument fewer still (null: none).</summary>
    public static TheoryData<string, string, string, string?> ShortForms => new()
    {
        { "SS007_ItemLine", "ShowLine", "0", "" },
        { "SS007_ItemLine", "ShowParticles", "0", "" },
        { "SS007_CoinMotion", "Init", Points, "Vector3.New(0, 0, 0)" },
        { "BPL_CoinMotion", "Expand", Points, "Vector3.New(0, 0, 0)" },
        { "BPL_ItemLine", "ShowParticles", "0", "" },
        { "BPL_GameManager", "RemoveObjectToPool", "nil", "" },
        { "BPL_ItemGraphic", "RandomSet", "0", "" },
        { "BPL_ItemGraphic", "RandomSetAll", "", null },
    };

    [Theory]
    [MemberData(nameof(ShortForms))]
    public void A_defaulted_trailing_parameter_may_be_left_out(string cls, string method, string args, string? shorter)
    {
        // The row gives only a class name, so the type is looked up in the assembly that holds
        // Util. A misspelled name throws here and does not pass as a binding error.
        var component = (Engine.Component)new Engine.SceneObject(cls).AddComponent(typeof(Util).Assembly.GetType(cls, throwOnError: true)!);
        ((global::Lua.LuaFunction)Lua.DoString("return function(c) probe = c end")[0]!).Invoke(component);
        // The component is bare, so the method itself may still fail on something it lacks. Only
        // the two messages about argument matching count as a failure of the binding.
        string error = Err($"function() probe:{method}({args}) end");
        Assert.DoesNotContain("invalid arguments to method", error);
        Assert.DoesNotContain("no overload for method", error);
        // one argument fewer still is no form of the member
        if (shorter != null) Assert.Contains("invalid arguments to method: " + cls + "." + method, Err($"function() probe:{method}({shorter}) end"));
    }

    [Theory]
    [InlineData("SaiBao_TextSpacing")]
    [InlineData("YuXiaXie_TextSpacing")]
    public void The_spacing_effects_pick_the_mesh_builder_or_the_mesh_form_by_argument_type(string cls)
    {
        // Both classes are used through their common base, MeshEffect, so one test body serves the
        // two.
        var effect = (Engine.UI.MeshEffect)new Engine.SceneObject(cls).AddComponent(typeof(Util).Assembly.GetType(cls, throwOnError: true)!);
        var builder = new Engine.UI.MeshBuilder();
        var mesh = new Engine.UI.UiMesh();
        ((global::Lua.LuaFunction)Lua.DoString("return function(e, b, m) effect, builder, mesh = e, b, m end")[0]!).Invoke(effect, builder, mesh);
        // Both calls pass one argument, so only its type can decide which form runs. The number at
        // the end fits neither form and must be refused.
        Assert.Equal("no error", Err("function() effect:ModifyMesh(builder) end"));
        Assert.Equal("no error", Err("function() effect:ModifyMesh(mesh) end"));
        Assert.StartsWith("invalid arguments to method: " + cls + ".ModifyMesh", Err("function() effect:ModifyMesh(1) end"));
    }
}
