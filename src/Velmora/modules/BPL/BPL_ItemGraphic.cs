using System.Collections;
using BPL;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// The picture side of the slot's reels: symbol textures on both strips of every reel, the blur
/// through each reel's own material, wheel, wheel-lock and fast-roll effects, and the win
/// displays after a spin (all winning lines at once, then one line after another until cleared;
/// the major display; the wheel-lock display), each calling a script function once. Effect
/// objects come from the module pool through the host and go back to it.
/// </summary>
public sealed class BPL_ItemGraphic : Component
{
    private const string IterationProperty = "_Iteration";
    private const string ShowEffectRoutine = "CoShowEffect";
    private const string ShowMajorRoutine = "CoShowMajorEffect";
    private const string ShowWheelLockRoutine = "CoShowWheelLockEffect";
    private static readonly int[] s_rows = [3, 4, 4, 4, 3];

    /// <summary>One effect noted by a display: a column, a row or icon number, the object.</summary>
    public struct MPos
    {
        public int x;
        public int y;
        public SceneObject? obj;
        public int iconNumber;
    }

    internal int[,] _xyiconNumbers = new int[5, 5];
    public int _wheelIndex;
    public float _iteration;
    private bool _useBlurEffect;
    public Material?[] _materialList = [];
    public Texture?[] _textureList = [];
    public SceneObject?[] _itemEffectPrefab = [];
    internal SceneObject?[][] _itemEffectList = [];
    public SceneObject?[] _specialEffectList = [];
    public SceneObject? _wheelEffectPrefab;
    public SceneObject? _wheelLockEffectPrefab;
    internal SceneObject?[][] _wheelEffectList = [];
    internal SceneObject?[][] _wheelLockEffectList = [];
    public float _showDelay;
    public float _showTimeDelta;
    internal bool _showEffectFlag;
    internal int[][] _showResult = [];
    [NotCloned] private LuaFunction? _callback;
    internal int[][] _itemResult = [];

    [NotCloned] private BPL_ItemRoller? _roller;
    [NotCloned] private BPL_ItemLayout? _layout;
    [NotCloned] private BPL_ItemLine? _line;

    /// <summary>The function of the running display; a replaced handle is released.</summary>
    public LuaFunction? _luaCallBack
    {
        get => _callback;
        set
        {
            if (!ReferenceEquals(_callback, value)) _callback?.Dispose();
            _callback = value;
        }
    }

    /// <summary>Blur on: every strip image uses its reel's material; off: the UI default.</summary>
    public bool UseBlurEffect
    {
        get => _useBlurEffect;
        set
        {
            if (value) InitMaterial();
            else ClearMaterial();
            _useBlurEffect = value;
        }
    }

    private BPL_ItemRoller? Roller => _roller ??= GetComponent<BPL_ItemRoller>();

    private BPL_ItemLayout? Layout => _layout ??= GetComponent<BPL_ItemLayout>();

    private BPL_ItemLine? Line => _line ??= GetComponent<BPL_ItemLine>();

    public void SetWheelEffect(int col, int row)
    {
        if (_wheelEffectList[col][row] is not null) return;
        _wheelEffectList[col][row] = MakeEffect(_wheelEffectPrefab, col, row, "wheel effect");
    }

    public void ClearWheelEffect() => ClearEffect(_wheelEffectList);

    public void ClearWheelLockEffect() => ClearEffect(_wheelLockEffectList);

    /// <summary>The column's fast-roll object on or off; switching on reports "ColFastRoll".</summary>
    public void SetSpecialEffect(int col, bool flag)
    {
        if (col >= _specialEffectList.Length || _specialEffectList[col] is not { } effect || effect.ActiveSelf == flag) return;
        if (flag) CallLuaFunc.Cue("ColFastRoll");
        effect.SetActive(flag);
    }

    /// <summary>Stores the winning lines; a list with a line that does not fit the grid is refused whole.</summary>
    public void SetResultList(int[][] result)
    {
        if (CheckLines(result) is { } problem)
        {
            Log.Warning("BPL_ItemGraphic.SetResultList: " + problem + "; the lines are not stored");
            return;
        }
        _showResult = result;
    }

    /// <summary>Ends the displays and gives back their effects, lines and particles; wheel-lock effects stay.</summary>
    public void ClearEffect()
    {
        _showEffectFlag = false;
        _showResult = [];
        ClearEffect(_itemEffectList);
        ClearEffect(_wheelEffectList);
        StopRoutine(ShowEffectRoutine);
        StopRoutine(ShowMajorRoutine);
        if (Line is { } line)
        {
            line.RemoveAllLine();
            line.RemoveParticles();
        }
    }

    /// <summary>Gives every effect object of the list back to the pool and empties its slots.</summary>
    public void ClearEffect(SceneObject?[][] list)
    {
        var host = BPL_GameManager.inst;
        foreach (var column in list)
        {
            if (column is null) continue;
            for (int i = 0; i < column.Length; i++)
            {
                if (column[i] is not { } effect) continue;
                if (effect.IsAlive()) { if (host is not null) host.RemoveAnimatorObjectToPool(effect); else EngineObject.Destroy(effect); }
                column[i] = null;
            }
        }
    }

    public void ShowEffect(LuaFunction? cb) => StartDisplay(cb, ShowEffectRoutine, CoShowEffect());

    public void ShowMajorEffect(LuaFunction? cb) => StartDisplay(cb, ShowMajorRoutine, CoShowMajorEffect());

    /// <summary>The lock step: reports "WheelLock" and puts a wheel-lock effect on every cell showing the wheel symbol.</summary>
    public void ShowWheelLockEffect()
    {
        CallLuaFunc.Cue("WheelLock");
        for (int col = 0; col < _itemResult.Length; col++)
            for (int row = 0; row < _itemResult[col].Length; row++)
                if (_itemResult[col][row] == _wheelIndex && _wheelLockEffectList[col][row] is null)
                    _wheelLockEffectList[col][row] = MakeEffect(_wheelLockEffectPrefab, col, row, "wheel-lock effect");
    }

    public void ShowWheelLockEffect(LuaFunction? cb) => StartDisplay(cb, ShowWheelLockRoutine, CoShowWheelLockEffect());

    /// <summary>Blur strength of reel col at run-up progress t: from 1 to <see cref="_iteration"/>, whole numbers.</summary>
    public void SetColBlur(int col, float t)
    {
        if (!_useBlurEffect || col >= _materialList.Length || _materialList[col] is not { } m) return;
        float p = Math.Clamp(t, 0f, 1f);
        m.SetFloat(IterationProperty, MathF.Truncate(1f + (_iteration - 1f) * p));
    }

    public void FinishBlur(int col)
    {
        if (!_useBlurEffect || col >= _materialList.Length || _materialList[col] is not { } m) return;
        m.SetFloat(IterationProperty, 1f);
    }

    public void RandomSetAll(bool firstTime = false)
    {
        for (int col = 0; col < 5; col++) RandomSet(col, firstTime);
    }

    /// <summary>Random symbols on both strips of reel col; the outer reels never show the wheel.</summary>
    public void RandomSet(int col, bool firstTime = false)
    {
        if (Roller is not { } roller || col >= roller._colTempList.Length) return;
        bool canWheel = col is 1 or 2 or 3;
        var temp = roller._colTempList[col];
        var final = roller._colFinalList[col];
        int rows = BPL_ItemLayout.RowCount(temp);
        for (int r = 0; r < rows; r++)
        {
            int a = GetImageIndex(canWheel), b = GetImageIndex(canWheel);
            ShowTexture(BPL_ItemLayout.GetChild(temp, r), a);
            var finalRow = BPL_ItemLayout.GetChild(final, r + 1);
            ShowTexture(finalRow, b);
            if (b == _wheelIndex) finalRow?.SetAsLastSibling();
        }
    }

    /// <summary>The result on reel col's "Final" strip; a wheel under a lock becomes a random other symbol.</summary>
    public void SetFinalTexture(int col, int[] list)
    {
        if (Roller is not { } roller || col >= roller._colFinalList.Length) return;
        var final = roller._colFinalList[col];
        int rows = BPL_ItemLayout.RowCount(final);
        for (int k = 0; k < rows; k++)
        {
            var row = BPL_ItemLayout.GetChild(final, k);
            if (k == 0)
            {
                ShowTexture(row, GetImageIndex(false));
                continue;
            }
            if (k - 1 >= list.Length) break;
            int a = list[k - 1];
            if (a == _wheelIndex)
            {
                if (_wheelLockEffectList[col][k - 1] is not null) a = GetImageIndex(false);
                else row?.SetAsLastSibling();
            }
            ShowTexture(row, a);
            _itemResult[col][k - 1] = a;
        }
    }

    /// <summary>Shows or hides the spare top row of reel col's "Final" strip.</summary>
    public void SetFinalTopRow(int col, bool show)
    {
        if (Roller is not { } roller || col >= roller._colFinalList.Length) return;
        if (BPL_ItemLayout.GetChild(roller._colFinalList[col], 0)?.SceneObject.GetComponent<Graphic>() is { } g) g.Enabled = show;
    }

    /// <summary>The bottom row of "Temp" takes the texture of row 0 of "Final", where it will sit when the next spin starts.</summary>
    public void SetTempToFinalTexture(int col)
    {
        if (Roller is not { } roller || col >= roller._colTempList.Length) return;
        var temp = roller._colTempList[col];
        int rows = BPL_ItemLayout.RowCount(temp);
        if (rows == 0) return;
        var source = BPL_ItemLayout.GetChild(roller._colFinalList[col], 0)?.SceneObject.GetComponent<RawImage>();
        if (BPL_ItemLayout.GetChild(temp, rows - 1)?.SceneObject.GetComponent<RawImage>() is { } target && source is not null)
            SetTexture(target, source.Texture);
    }

    internal static Transform? GetChild(Transform parent, int index) => BPL_ItemLayout.GetChild(parent, index);

    /// <summary>A random symbol; the wheel becomes symbol 1 where it may not appear.</summary>
    internal int GetImageIndex(bool canWheel)
    {
        int i = RandomSource.Range(0, _textureList.Length);
        return i == _wheelIndex && !canWheel ? 1 : i;
    }

    private void ShowTexture(Transform? row, int symbol)
    {
        if (row?.SceneObject.GetComponent<RawImage>() is not { } image) return;
        SetTexture(image, (uint)symbol < (uint)_textureList.Length ? _textureList[symbol] : null);
    }

    private static void SetTexture(RawImage image, Texture? texture)
    {
        image.Texture = texture;
        if (texture is not null && image.RectTransform is { } rt) rt.SetSize(new System.Numerics.Vector2(texture.Width, texture.Height));
    }

    private void InitMaterial()
    {
        if (Roller is not { } roller) return;
        for (int i = 0; i < roller._colTempList.Length; i++)
        {
            var m = i < _materialList.Length ? _materialList[i] : null;
            m?.SetFloat(IterationProperty, 1f);
            ForEachStripImage(roller, i, g => g.Material = m);
        }
    }

    private void ClearMaterial()
    {
        if (Roller is not { } roller) return;
        for (int i = 0; i < roller._colTempList.Length; i++) ForEachStripImage(roller, i, g => g.Material = null);
    }

    private static void ForEachStripImage(BPL_ItemRoller roller, int col, Action<Graphic> act)
    {
        foreach (var strip in new[] { roller._colTempList[col], roller._colFinalList[col] })
            for (int i = 0; i < strip.ChildCount; i++)
                if (strip.GetChild(i).SceneObject.GetComponent<RawImage>() is { } g) act(g);
    }

    private SceneObject? MakeEffect(SceneObject? template, int col, int row, string what)
    {
        if (template is null)
        {
            Log.Warning($"BPL_ItemGraphic: no {what} template for cell ({col}, {row}); the cell is skipped");
            return null;
        }
        if (BPL_GameManager.inst is not { } host)
        {
            Log.Warning("BPL_ItemGraphic: no BPL_GameManager to take effects from");
            return null;
        }
        var effect = host.GetAnimatorObjectFromPool(template, Transform);
        if (effect is not null) Layout?.AdjustPos(effect, col, row);
        return effect;
    }

    private SceneObject? IconEffect(int icon, int col, int row) =>
        MakeEffect((uint)icon < (uint)_itemEffectPrefab.Length ? _itemEffectPrefab[icon] : null, col, row, $"icon {icon} effect");

    private void StartDisplay(LuaFunction? cb, string name, IEnumerator routine)
    {
        if (_showEffectFlag)
        {
            // The display already running keeps its own callback; this one is never called.
            if (!ReferenceEquals(cb, _callback)) cb?.Dispose();
            return;
        }
        _luaCallBack = cb;
        _showEffectFlag = true;
        StartRoutine(routine, name);
    }

    /// <summary>Calls the display's function once and releases it.</summary>
    private void CallBack()
    {
        var cb = _callback;
        _callback = null;
        if (LuaRef.IsNil(cb)) return;
        try { cb!.Call(); }
        catch (LuaException e) { Log.Error("BPL_ItemGraphic: display callback failed: " + e.Message); }
        finally { cb!.Dispose(); }
    }

    private IEnumerator CoShowEffect()
    {
        yield return new WaitSeconds(_showDelay);
        ClearWheelEffect();
        ShowAllEffect(false);
        yield return new WaitSeconds(_showTimeDelta);
        CallBack();
        Line?.HideAll();
        HideAllEffect();
        while (_showEffectFlag)
        {
            var lines = _showResult;
            for (int j = 0; j < lines.Length; j++)
            {
                ShowEffectOneByOne(lines[j], j);
                Line?.ShowLine(j);
                Line?.ShowParticles(j, true);
                yield return new WaitSeconds(_showTimeDelta);
            }
            yield return null;
        }
    }

    private IEnumerator CoShowMajorEffect()
    {
        yield return new WaitSeconds(_showDelay);
        ShowAllEffect(true);
        yield return new WaitSeconds(_showTimeDelta);
        CallBack();
        while (_showEffectFlag)
        {
            ShowAllEffect(true);
            yield return new WaitSeconds(_showTimeDelta);
        }
    }

    private IEnumerator CoShowWheelLockEffect()
    {
        yield return new WaitSeconds(_showDelay);
        ClearWheelEffect();
        ShowWheelLockEffect();
        yield return new WaitSeconds(_showTimeDelta);
        CallBack();
    }

    /// <summary>
    /// The major display (<paramref name="major"/>): an effect on every cell. Otherwise the
    /// all-lines display: cells dimmed, every line drawn, an effect on each cell of a line's
    /// winning run from column 0 (icon 0 substitutes), the leftover effect on the rest, particles on all lines.
    /// </summary>
    internal void ShowAllEffect(bool major)
    {
        if (major)
        {
            for (int col = 0; col < _itemResult.Length; col++)
                for (int row = 0; row < _itemResult[col].Length; row++)
                {
                    if (_itemEffectList[col][row] is { } shown)
                    {
                        Hide(shown);
                        Show(shown);
                    }
                    else _itemEffectList[col][row] = IconEffect(_itemResult[col][row], col, row);
                }
            return;
        }
        Roller?.SetCellsAlpha(BPL_ItemRoller.colorGrey);
        _xyiconNumbers = new int[5, 5];
        for (int c = 0; c < 5; c++) for (int r = 0; r < 5; r++) _xyiconNumbers[c, r] = -1;
        var leftovers = new List<(int Col, int Row, int Icon)>();
        var lineComponent = Line;
        foreach (var line in _showResult)
        {
            lineComponent?.DrawLine(line);
            int reference = -1;
            bool run = true;
            for (int c = 0; c < 5; c++)
            {
                int n = line[c];
                if (n == 0) continue;
                int r = n - 1, icon = _itemResult[c][r];
                if (c == 0) reference = icon;
                if (_itemEffectList[c][r] is not null) continue;
                if (_wheelLockEffectList[c][r] is not null)
                {
                    _itemEffectList[c][r] = IconEffect(0, c, r);
                    _xyiconNumbers[c, r] = 0;
                }
                else if (run && (icon == reference || icon == 0))
                {
                    _itemEffectList[c][r] = IconEffect(icon, c, r);
                    _xyiconNumbers[c, r] = icon;
                }
                else
                {
                    leftovers.Add((c, r, icon));
                    run = false;
                }
            }
        }
        foreach (var (c, r, icon) in leftovers)
        {
            if (_itemEffectList[c][r] is not null) continue;
            var template = _itemEffectPrefab.Length > 0 ? _itemEffectPrefab[^1] : null;
            if (template is null)
            {
                Log.Warning($"BPL_ItemGraphic: no leftover effect template for cell ({c}, {r}); the cell is skipped");
                continue;
            }
            _itemEffectList[c][r] = BPL_GameManager.inst?.GetAnimatorObjectFromPool(template, Transform);
            _xyiconNumbers[c, r] = icon;
        }
        CallLuaFunc.Cue("LineShow");
        if (lineComponent is not null)
        {
            lineComponent.ShowParticles(-1, true);
            lineComponent.SetMotionTime(_showTimeDelta);
        }
    }

    /// <summary>One line of the cycle: its winning run from column 0 lit, everything else of its columns hidden.</summary>
    internal void ShowEffectOneByOne(int[] line, int index)
    {
        CallLuaFunc.Cue("LineShow");
        var list = new List<MPos>(5);
        for (int c = 0; c < 5; c++)
        {
            foreach (var effect in _itemEffectList[c])
                if (effect is not null) Hide(effect);
            int n = line[c];
            if (n == 0) continue;
            list.Add(new MPos { x = c, y = _xyiconNumbers[c, n - 1], obj = _itemEffectList[c][n - 1] });
        }
        list.Sort(static (a, b) => a.x.CompareTo(b.x));
        if (list.Count == 0) return;
        int reference = list[0].y;
        foreach (var note in list)
        {
            if (note.y != reference && note.y != 0) break;
            if (note.obj is not null) Show(note.obj);
        }
    }

    internal void HideAllEffect()
    {
        Line?.HideAll();
        foreach (var column in _itemEffectList)
            foreach (var effect in column)
                if (effect is not null) Hide(effect);
    }

    /// <summary>Shows an effect: its direct children on, its animator on with "Replay".</summary>
    internal static void Show(SceneObject effect)
    {
        var t = effect.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(true);
        if (effect.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Replay");
        }
    }

    /// <summary>Hides an effect: its direct children off, its animator disabled; the object itself stays on.</summary>
    internal static void Hide(SceneObject effect)
    {
        var t = effect.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
        if (effect.GetComponent<Animator>() is { } animator) animator.Enabled = false;
    }

    /// <summary>Why a list of winning lines does not fit the grid, or null when it does.</summary>
    internal static string? CheckLines(int[][]? lines)
    {
        if (lines is null) return "no list";
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line is null || line.Length != 5) return $"line {i} does not have five numbers";
            for (int c = 0; c < 5; c++)
                if (line[c] < 0 || line[c] > s_rows[c]) return $"line {i} names row {line[c]} of column {c}, which has {s_rows[c]} rows";
        }
        return null;
    }

    protected internal override void OnStarted()
    {
        _luaCallBack = null;
        _useBlurEffect = true;
        RandomSetAll();
        InitMaterial();
        _itemEffectList = NewCells<SceneObject?>();
        _wheelEffectList = NewCells<SceneObject?>();
        _wheelLockEffectList = NewCells<SceneObject?>();
        _itemResult = NewCells<int>();
    }

    private static T[][] NewCells<T>()
    {
        var cells = new T[5][];
        for (int c = 0; c < 5; c++) cells[c] = new T[s_rows[c]];
        return cells;
    }

    protected internal override void OnDestroyed() => _luaCallBack = null;
}
