using System.Numerics;
using BPL;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// The slot's scene as the module builds it: one object carrying the host, its spawn pool, the
/// reels, the layout, the win display and the paylines; five columns of "Temp" and "Final"
/// strips in the 3-4-4-4-3 grid; six solid-colour symbols (0 is the wheel); effect templates with
/// an animator and two children; a segment and a particle template. Everything runs under the
/// script host, so callbacks can be real Lua functions.
/// </summary>
public abstract class SlotTest : ScriptHostFixture
{
    public static readonly int[] Rows = SlotScene.Rows;
    protected const int Symbols = 6;

    protected SlotTest()
    {
        Cues = new List<string>();
        CallLuaFunc.PlayAudioEffect = Cues.Add;
        CallLuaFunc.RollFinish = () => RollFinished++;
        RandomSource.Seed(7);
        Slot = new SceneObject("Slot", withRectTransform: true, staged: true);
        Host_ = Slot.AddComponent<BPL_GameManager>();
        Pool = Slot.AddComponent<BPL_SpawnPool>();
        Pool.poolName = "BPL_Test";
        Roller = Slot.AddComponent<BPL_ItemRoller>();
        Layout = Slot.AddComponent<BPL_ItemLayout>();
        Graphic = Slot.AddComponent<BPL_ItemGraphic>();
        Line = Slot.AddComponent<BPL_ItemLine>();
        Layout._xDelta = 200f;
        Layout._yDelta = 150f;
        Layout._lineEdgeOffset = 20f;
        Roller._colList = SlotScene.Columns(Slot.Transform);
        Roller._recordRollCount = [4, 4, 4, 4, 4];
        Roller._recordRollSpeed = [2f, 2f, 2f, 2f, 2f];
        Textures = Enumerable.Range(0, Symbols).Select(i => Solid(i)).ToArray();
        Graphic._textureList = Textures;
        Graphic._wheelIndex = 0;
        Graphic._iteration = 9f;
        Materials = Enumerable.Range(0, 5).Select(i => new Material("ui/blur", "blur" + i)).ToArray();
        Graphic._materialList = Materials;
        Graphic._itemEffectPrefab = Enumerable.Range(0, Symbols + 1).Select(i => Effect("Icon" + i)).ToArray();
        Graphic._wheelEffectPrefab = Effect("Wheel");
        Graphic._wheelLockEffectPrefab = Effect("WheelLock");
        Graphic._specialEffectList = Enumerable.Range(0, 5).Select(i =>
        {
            var fx = new SceneObject("Fast" + i);
            fx.Transform.SetParent(Slot.Transform, false);
            fx.SetActive(false);
            return fx;
        }).ToArray();
        Graphic._showDelay = 0.5f;
        Graphic._showTimeDelta = 1f;
        var parent = new SceneObject("Lines", withRectTransform: true);
        parent.Transform.SetParent(Slot.Transform, false);
        Line._parent = parent.Transform;
        var segment = new SceneObject("Segment", withRectTransform: true, staged: true);
        ((RectTransform)segment.Transform).Pivot = new Vector2(0f, 0.5f);
        segment.AddComponent<Image>();
        Line._linePrefab = segment;
        var particle = new SceneObject("Spark", staged: true);
        particle.AddComponent<ParticleSystem>();
        Line._particlesPrefab = particle;
        Line._lineHeigth = 8f;
        Line._lineOverWidth = 4f;
        Slot.Unstage();
        Host.Step();
    }

    protected SceneObject Slot { get; }
    protected BPL_GameManager Host_ { get; }
    protected BPL_SpawnPool Pool { get; }
    protected BPL_ItemRoller Roller { get; }
    protected BPL_ItemLayout Layout { get; }
    protected BPL_ItemGraphic Graphic { get; }
    protected BPL_ItemLine Line { get; }
    protected Texture[] Textures { get; }
    protected Material[] Materials { get; }
    protected List<string> Cues { get; }
    protected int RollFinished { get; set; }

    /// <summary>A colour per symbol, distinct in every channel pair.</summary>
    public static Color32 SymbolColor(int i) => new((byte)(40 * i + 20), (byte)(250 - 35 * i), (byte)(i % 2 == 0 ? 60 : 200), 255);

    public static Texture Solid(int i, int size = 8)
    {
        var c = SymbolColor(i);
        var px = new byte[size * size * 4];
        for (int p = 0; p < px.Length; p += 4) (px[p], px[p + 1], px[p + 2], px[p + 3]) = (c.R, c.G, c.B, c.A);
        return Texture.FromPixels(size, size, px, "symbol" + i);
    }

    public static SceneObject Effect(string name) => SlotScene.Effect(name);

    protected IEnumerable<string> Lines(LogLevel level) => Capture.Entries.Where(e => e.Level == level).Select(e => e.Text);

    /// <summary>The symbol a cell shows, by its texture.</summary>
    protected int CellSymbol(int col, int row) =>
        Array.IndexOf(Textures, Roller._finalCellDic[col][row + 1]!.SceneObject.GetComponent<RawImage>()!.Texture);

    /// <summary>Eighteen server symbols (from 1), column by column, top first.</summary>
    protected static int[] Result(Func<int, int, int> symbol)
    {
        var list = new List<int>();
        for (int c = 0; c < 5; c++) for (int r = 0; r < Rows[c]; r++) list.Add(symbol(c, r));
        return list.ToArray();
    }

    protected global::Lua.LuaFunction Function(string body) => (global::Lua.LuaFunction)Lua.DoString("return function() " + body + " end")[0]!;
}
