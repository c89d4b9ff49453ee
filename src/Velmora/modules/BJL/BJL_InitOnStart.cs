using Engine;
using Lua;

namespace SG_BJL;

/// <summary>
/// Sits on the baccarat recycled list's object: holds the scripts' callback, which the list's
/// cells call when they get an index, and the list's cell count (-1 until set).
/// </summary>
public sealed class BJL_InitOnStart : Component
{
    public Action? callback;
    public int totalCount = -1;

    protected internal override void OnStarted()
    {
        try
        {
            callback?.Invoke();
        }
        catch (LuaException e)
        {
            Log.Error("BJL_InitOnStart: callback failed: " + e.Message);
        }
    }
}
