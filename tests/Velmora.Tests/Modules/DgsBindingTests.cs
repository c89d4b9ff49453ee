/*
 * Compares the names that several DGS classes expose to Lua with written lists, so that a binding
 * added, lost or renamed makes a test fail. Running Members defines the Lua function __fns, which
 * reads a class's metatable and returns its function names and variable names as one text split by
 * a bar.
 */
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsBindingTests : DgsFixture
{
    /// <summary>
    /// Keys starting with a dot and the four metamethods in skip are left out, but __tostring is
    /// not, which is why the expected lists include it. Variable names come from the '.get' table.
    /// </summary>
    internal const string Members = """
        function __fns(cls)
          local mt, f = getmetatable(cls), {}
          local skip = { __index = true, __newindex = true, __gc = true, __eq = true }
          for k, x in pairs(mt) do
            if type(k) == 'string' and k:sub(1, 1) ~= '.' and not skip[k] and type(x) == 'function' then f[#f + 1] = k end
          end
          local v = {}
          for k in pairs(mt['.get']) do v[#v + 1] = k end
          table.sort(f) table.sort(v)
          return table.concat(f, ' ') .. '|' .. table.concat(v, ' ')
        end
        """;

    public static TheoryData<string, string> Tables => new()
    {
        { "DGS_TweenChain", "Sequence Append Insert Init IsComplete IsPlaying OnUpdate OnComplete OnStepComplete OnStart OnKill OnPause OnPlay OnRewind Delay From Complete Rewind Loop Kill DOKill Play Pause Ease SetAutoKill Restart NoneTo To MoveTo MoveBy RotateTo RotateBy ScaleTo ScaleBy FadeTo FadeToAll ColorTo ColorToAll LocalMoveTo MoveY LocalMoveX LocalMoveY LocalMoveZ JumpTo LocalJumpTo LocalMoveBy PunchScale ShakePosition ShakeScale ShakeRotation LocalRotateTo __tostring" },
        { "DGS_TweenChainEx", "IsComplete IsPlaying SetEase OnUpdate OnComplete OnStepComplete OnStart OnKill OnPause OnPlay OnRewind Delay From Complete Rewind Kill DOKill Play Pause Ease SetAutoKill Restart MoveTo MoveBy ColorTo ShakeTo __tostring" },
        { "DGS_DoPath", "DOPlay DOPause DOKill DOPath SetOptions SetEase SetDelay SetLookAt SetLoops SetAutoKill IsComplete IsPlaying OnComplete OnWaypointChange New __tostring" },
        { "DGS_BezierMgr", "GetBeizerList New __tostring" },
        { "DGS_AnimatorController", "AddAnimationCallback PlayAnimation StopAnimation RemoveAnimCallback RemoveAllAnimCallback __tostring" },
    };

    /// <summary>
    /// The names in a row may stand in any order, since both sides are sorted. The sort must be
    /// ordinal to match Lua's: "DOKill" comes before "Delay" because capital O precedes small e. An
    /// empty second part means the class has no readable variables.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_class_registers_the_functions_of_its_table_and_no_variables(string cls, string functions)
    {
        Run(Members);
        var got = ((string)Eval($"__fns({cls})")!).Split('|');
        Assert.Equal(string.Join(' ', functions.Split(' ').Order(StringComparer.Ordinal)), got[0]);
        Assert.Equal("", got[1]);
    }

    [Fact]
    public void The_animation_callback_constructor_sits_at_the_root() =>
        Assert.Equal("function", Eval("type(AnimCallback)"));
}
