using Engine;

namespace Velmora;

/// <summary>
/// The component that owns the one Lua state: it builds the state when created and starts the
/// scripts when the start-up bundles are in.
/// </summary>
public sealed partial class LuaManager : Component
{
    /// <summary>False until the entry chunk has run and the looper is attached.</summary>
    public static bool isStartOk;

    public static LuaManager? inst;

    internal static void ResetStateForTests()
    {
        isStartOk = false;
        inst = null;
    }
}
