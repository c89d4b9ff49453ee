using Engine;
using Engine.UI;

namespace Velmora.Tests.Modules;

/// <summary>The scene parts of the slot's reels, shared by the tests and the benchmarks.</summary>
internal static class SlotScene
{
    /// <summary>Rows each column shows: the 3-4-4-4-3 grid.</summary>
    public static readonly int[] Rows = [3, 4, 4, 4, 3];

    /// <summary>Five columns under <paramref name="parent"/>, each with a "Temp" and a one-row-taller "Final" strip of raw images.</summary>
    public static Transform[] Columns(Transform parent)
    {
        var cols = new Transform[5];
        for (int c = 0; c < 5; c++)
        {
            var col = new SceneObject("Col" + c, withRectTransform: true);
            col.Transform.SetParent(parent, false);
            Strip(col.Transform, "Temp", Rows[c]);
            Strip(col.Transform, "Final", Rows[c] + 1);
            cols[c] = col.Transform;
        }
        return cols;
    }

    /// <summary>A staged effect template: an animator and two children.</summary>
    public static SceneObject Effect(string name)
    {
        var fx = new SceneObject(name, staged: true);
        fx.AddComponent<Animator>();
        for (int i = 0; i < 2; i++) new SceneObject(name + "Part" + i).Transform.SetParent(fx.Transform, false);
        return fx;
    }

    private static void Strip(Transform column, string name, int rows)
    {
        var strip = new SceneObject(name, withRectTransform: true);
        strip.Transform.SetParent(column, false);
        for (int r = 0; r < rows; r++)
        {
            var row = new SceneObject("Row" + r, withRectTransform: true);
            row.Transform.SetParent(strip.Transform, false);
            row.AddComponent<RawImage>();
        }
    }
}
