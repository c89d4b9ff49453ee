using System.Numerics;
using BPL;
using Engine;
using Engine.UI;

/// <summary>
/// Spins the slot's five reels frame by frame. Each reel is two strips ("Temp" and "Final") that
/// take turns scrolling down through the reel's window; a reel runs its counted loops with a
/// cubic start, a fast linear middle and an overshooting landing, waits for the result in whole
/// pairs of loops, and can add suspense loops, fast-roll effects and wheel cues. When every reel
/// has stopped, <see cref="CallLuaFunc.RollFinish"/> is raised once, in the next frame.
/// </summary>
public sealed class BPL_ItemRoller : Component
{
    public enum StateTags
    {
        First = 0,
        Last = 1,
        Finish = 2,
        Normal = 3,
    }

    /// <summary>The dimmed cell colour of the win display.</summary>
    public static Color colorGrey = new(1f, 1f, 1f, 0.5f);

    public Transform?[][] _finalCellDic = [];
    public Transform[] _colList = [];
    public Transform[] _colTempList = [];
    public float[] _tempBeginY = [];
    public float[] _tempEndY = [];
    public Transform[] _colFinalList = [];
    public float[] _finalBeginY = [];
    public float[] _finalEndY = [];
    public float[] _deltaY = [];
    internal float[] _interpolation = [];
    public int[] _recordRollCount = [];
    internal int[] _rollCount = [];
    internal int[] _recordNoResultCount = [];
    public float[] _recordRollSpeed = [];
    internal float[] _rollSpeed = [];
    internal bool[] _rollFinish = [];
    internal bool _canRoll;
    internal bool _getResult;
    internal bool[] _setResult = [];
    internal int[][] _resultList = [];
    internal bool[] _specialEffectList = [];
    internal int[] _extraCountList = [];
    internal bool _playWheelEffect;
    public bool _isFreeTime;
    internal bool _immediateStop;
    internal bool[] _alreadyPlayWheelAudio = [];
    internal int _stopVal = -1;

    [NotCloned] private BPL_ItemGraphic? _graphic;
    [NotCloned] private BPL_ItemLayout? _layout;

    private BPL_ItemGraphic? Graphic => _graphic ??= GetComponent<BPL_ItemGraphic>();

    private BPL_ItemLayout? Layout => _layout ??= GetComponent<BPL_ItemLayout>();

    private int Columns => _colList.Length;

    /// <summary>Colours every existing image of the "Final" strips.</summary>
    public void SetCellsAlpha(Color c)
    {
        foreach (var column in _finalCellDic)
        {
            if (column is null) continue;
            foreach (var cell in column)
                if (cell.IsAlive() && cell!.SceneObject.GetComponent<Graphic>() is { } g) g.Color = c;
        }
    }

    /// <summary>Starts a spin; during a spin it only restores the cells' colour and restarts the stepwise stop.</summary>
    public void BeginRoll()
    {
        _stopVal = -1;
        SetCellsAlpha(Color.White);
        if (_canRoll) return;
        var graphic = Graphic;
        if (!_isFreeTime) graphic?.ClearWheelLockEffect();
        graphic?.ClearEffect();
        _immediateStop = false;
        _canRoll = true;
        _getResult = false;
        _playWheelEffect = false;
        for (int col = 0; col < Columns; col++)
        {
            Layout?.ResetColPos(col);
            graphic?.SetFinalTopRow(col, false);
            if ((_recordRollCount[col] & 1) != 0)
            {
                Log.Warning($"BPL_ItemRoller: reel {col} has an odd count of loops ({_recordRollCount[col]}), which would land outside the window; raised to {_recordRollCount[col] + 1}");
                _recordRollCount[col]++;
            }
            if (!(_recordRollSpeed[col] > 0f))
                Log.Warning($"BPL_ItemRoller: reel {col} has no positive speed ({_recordRollSpeed[col]}); it stops on its result at once");
            _setResult[col] = false;
            _rollFinish[col] = false;
            _specialEffectList[col] = false;
            _alreadyPlayWheelAudio[col] = false;
            _extraCountList[col] = 0;
            _interpolation[col] = 0f;
            _rollCount[col] = _recordRollCount[col];
            _recordNoResultCount[col] = 0;
            _rollSpeed[col] = _recordRollSpeed[col];
        }
    }

    /// <summary>First press of the stop button: cuts the counts of the reels concerned to 3 (odd) or 2 (even).</summary>
    public void ImmediateStop()
    {
        if (_immediateStop) return;
        _immediateStop = true;
        int count = _playWheelEffect ? Math.Min(2, Columns) : Columns;
        for (int col = 0; col < count; col++)
        {
            int n = _rollCount[col];
            if ((n & 1) != 0 && n > 3) _rollCount[col] = 3;
            else if ((n & 1) == 0 && n > 2) _rollCount[col] = 2;
        }
    }

    /// <summary>Stops the reels at once once the result is in: all of them, or with wheel effects one group per call.</summary>
    /// <remarks>
    /// Reels that have landed by themselves are not stopped again, and once no reel runs a call
    /// does nothing: the spin's <see cref="CallLuaFunc.RollFinish"/> is raised once, by whichever
    /// comes first, the last stop here or the frame after the last reel landed.
    /// </remarks>
    public void ImmediateStopWithMany()
    {
        if (!_getResult || _immediateStop || !AnyReelRunning()) return;
        if (!_playWheelEffect)
        {
            _canRoll = false;
            for (int col = 0; col < Columns; col++) StopRunning(col);
            CallLuaFunc.RollFinish?.Invoke();
            _immediateStop = true;
            return;
        }
        if (_stopVal == -1)
        {
            _stopVal = 2;
            StopRunning(0);
            StopRunning(1);
            return;
        }
        StopRunning(_stopVal);
        _stopVal++;
        if (_stopVal == 4)
        {
            StopRunning(4);
            _canRoll = false;
            CallLuaFunc.RollFinish?.Invoke();
            _immediateStop = true;
        }
    }

    private bool AnyReelRunning()
    {
        if (!_canRoll) return false;
        foreach (bool finished in _rollFinish)
            if (!finished) return true;
        return false;
    }

    private void StopRunning(int col)
    {
        if (col < Columns && !_rollFinish[col]) StopRoll(col);
    }

    /// <summary>
    /// Hands over the spin's result: every cell's server symbol (from 1, column by column, top
    /// first), the winning lines (five row numbers from 1 each, 0 for no cell) and the wheel codes.
    /// The whole call is checked first: a call that does not fit the reels changes nothing.
    /// </summary>
    public void SetFinal(int[] result1, int[]? result2, int[]? wheelResult)
    {
        if (CheckResult(result1, result2) is { } problem)
        {
            Log.Error("BPL_ItemRoller.SetFinal: " + problem + "; the result is ignored");
            return;
        }
        if (_getResult)
        {
            Log.Error("服务器多次返回结果");
            return;
        }
        _getResult = true;
        int k = 0;
        for (int col = 0; col < _resultList.Length; col++)
            for (int row = 0; row < _resultList[col].Length; row++)
                _resultList[col][row] = result1[k++] - 1;

        result2 ??= [];
        var lines = new int[result2.Length / 5][];
        for (int i = 0; i < lines.Length; i++) lines[i] = result2.AsSpan(i * 5, 5).ToArray();
        if (Graphic is { } graphic) graphic._showResult = lines;

        foreach (int code in wheelResult ?? [])
        {
            if (code == 1) _playWheelEffect = true;
            else if (code == 2 && _playWheelEffect)
            {
                if (_isFreeTime) SetExtra(2, 6, 7);
                else
                {
                    if (Columns > 3) _specialEffectList[3] = true;
                    SetExtra(5, 15, 16);
                }
            }
        }
    }

    private void SetExtra(int c2, int c3, int c4)
    {
        if (Columns < 5) return;
        _extraCountList[2] = c2;
        _extraCountList[3] = c3;
        _extraCountList[4] = c4;
    }

    /// <summary>Why the result does not fit the reels, or null when it does.</summary>
    private string? CheckResult(int[]? result1, int[]? result2)
    {
        if (result1 is null) return "no symbols";
        int cells = 0;
        foreach (var rows in _resultList) cells += rows.Length;
        if (result1.Length != cells) return $"{result1.Length} symbols for {cells} cells";
        int textures = Graphic?._textureList.Length ?? int.MaxValue;
        for (int i = 0; i < result1.Length; i++)
            if (result1[i] < 1 || result1[i] > textures)
                return $"symbol {result1[i]} at {i} is not one of the {textures} symbols";
        if (result2 is null) return null;
        int lines = result2.Length / 5;
        for (int i = 0; i < lines * 5; i++)
        {
            int col = i % 5, rows = col < _resultList.Length ? _resultList[col].Length : 0;
            if (result2[i] < 0 || result2[i] > rows)
                return $"line {i / 5} names row {result2[i]} of column {col}, which has {rows} rows";
        }
        return null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal StateTags GetState(int col)
    {
        int n = _rollCount[col];
        if (n == _recordRollCount[col]) return StateTags.First;
        return n switch { 1 => StateTags.Last, 0 => StateTags.Finish, _ => StateTags.Normal };
    }

    protected internal override void OnCreated()
    {
        _isFreeTime = false;
        _immediateStop = false;
        int n = _colList.Length;
        _colTempList = new Transform[n];
        _colFinalList = new Transform[n];
        _tempBeginY = new float[n];
        _tempEndY = new float[n];
        _finalBeginY = new float[n];
        _finalEndY = new float[n];
        _deltaY = new float[n];
        _interpolation = new float[n];
        _rollCount = new int[n];
        _recordNoResultCount = new int[n];
        _rollSpeed = new float[n];
        _rollFinish = new bool[n];
        _setResult = new bool[n];
        _resultList = new int[n][];
        _specialEffectList = new bool[n];
        _extraCountList = new int[n];
        _alreadyPlayWheelAudio = new bool[n];
        _finalCellDic = new Transform?[5][];
        for (int j = 0; j < 5; j++) _finalCellDic[j] = new Transform?[5];
        for (int j = 0; j < n; j++)
        {
            _colTempList[j] = _colList[j].Find("Temp")!;
            _colFinalList[j] = _colList[j].Find("Final")!;
            _resultList[j] = new int[BPL_ItemLayout.RowCount(_colTempList[j])];
            if (j >= 5) continue;
            for (int r = 0; r < 5; r++) _finalCellDic[j][r] = BPL_ItemLayout.GetChild(_colFinalList[j], r);
        }
    }

    protected internal override void OnFrame() => Advance(Time.Delta);

    /// <summary>One frame of the spin: every running reel advances by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!_canRoll) return;
        _canRoll = false;
        for (int i = 0; i < Columns; i++)
        {
            if (_rollFinish[i]) continue;
            _canRoll = true;
            if (!(_recordRollSpeed[i] > 0f))
            {
                if (_getResult) StopRoll(i);
                continue;
            }
            Step(i, dt);
        }
        if (!_canRoll) CallLuaFunc.RollFinish?.Invoke();
    }

    /// <summary>One frame of reel i: progress, cues, loop end, curve, blur and the two strips' positions.</summary>
    private void Step(int i, float dt)
    {
        float t = _interpolation[i] + dt * _rollSpeed[i];
        // The fast middle loops, most of a spin's frames: nothing to cue, count or blur, and the
        // strips move linearly at the middle speed.
        if (t < 1f && !_playWheelEffect && GetState(i) == StateTags.Normal)
        {
            _interpolation[i] = t;
            _rollSpeed[i] = _recordRollSpeed[i] * 3f;
            MoveStrips(i, t);
            return;
        }
        var graphic = Graphic;
        if (_playWheelEffect && !_alreadyPlayWheelAudio[i] && t >= 0.6f && GetState(i) == StateTags.Last
            && Array.IndexOf(_resultList[i], 0) >= 0 && CallLuaFunc.PlayAudioEffect is { } cue)
        {
            cue("WheelAppear");
            _alreadyPlayWheelAudio[i] = true;
        }
        if (t >= 1f)
        {
            DealRollCount(i, 1);
            var s = GetState(i);
            if (s == StateTags.Finish)
            {
                t = 1f;
                RollFinish(i);
            }
            else
            {
                t = 0f;
                ResetPos(i);
                if (s == StateTags.Last)
                {
                    if (_specialEffectList[i] && (i == 0 || GetState(i - 1) == StateTags.Finish)) graphic?.SetSpecialEffect(i, true);
                    if (_extraCountList[i] >= 1)
                    {
                        _rollCount[i] += 2;
                        _extraCountList[i]--;
                    }
                    else
                    {
                        graphic?.SetFinalTopRow(i, true);
                        graphic?.SetFinalTexture(i, _resultList[i]);
                        CallLuaFunc.Cue("ColStop");
                    }
                }
            }
        }
        _interpolation[i] = t;
        var state = GetState(i);
        float e = CalcInterpolation(i, state, t);
        if (state == StateTags.First) graphic?.SetColBlur(i, e);
        else if (state == StateTags.Last) graphic?.SetColBlur(i, 1f - 1.5f * t);
        MoveStrips(i, e);
    }

    /// <summary>Puts both strips of reel i at eased position <paramref name="e"/> between their begin and end.</summary>
    private void MoveStrips(int i, float e)
    {
        _colTempList[i].LocalPosition = new Vector3(0f, _tempBeginY[i] + e * (_tempEndY[i] - _tempBeginY[i]), 0f);
        _colFinalList[i].LocalPosition = new Vector3(0f, _finalBeginY[i] + e * (_finalEndY[i] - _finalBeginY[i]), 0f);
    }

    /// <summary>The eased position of the running loop; sets the speed the state runs at from the next frame.</summary>
    private float CalcInterpolation(int col, StateTags state, float t)
    {
        switch (state)
        {
            case StateTags.First:
                return t * t * t;
            case StateTags.Last:
                _rollSpeed[col] = _recordRollSpeed[col] * 0.8f;
                float u = t - 1f;
                return 1f + 2.70158f * u * u * u + 1.70158f * u * u;
            default:
                _rollSpeed[col] = _recordRollSpeed[col] * 3f;
                return t;
        }
    }

    /// <summary>Counts a loop end: down once the result is taken, down in the first loop (with a random refill), else a waiting loop.</summary>
    private void DealRollCount(int col, int n)
    {
        if (_setResult[col]) _rollCount[col] -= n;
        else if (GetState(col) == StateTags.First)
        {
            _rollCount[col] -= n;
            Graphic?.RandomSet(col);
        }
        else
        {
            _recordNoResultCount[col] += n;
            if (_getResult && _recordNoResultCount[col] % 2 == 0) _setResult[col] = true;
        }
    }

    /// <summary>The leapfrog: a strip that has scrolled out of the window jumps back above it.</summary>
    private void ResetPos(int col)
    {
        float d = _deltaY[col];
        Leapfrog(ref _tempBeginY[col], ref _tempEndY[col], d);
        Leapfrog(ref _finalBeginY[col], ref _finalEndY[col], d);
    }

    private static void Leapfrog(ref float begin, ref float end, float d)
    {
        begin = MathF.Abs(end - d) <= 0.0001f ? -d : begin + d;
        end = begin + d;
    }

    /// <summary>A reel has stopped: seam texture, blur off, wheel effects on its wheel symbols, fast-roll off.</summary>
    internal void RollFinish(int col)
    {
        _rollFinish[col] = true;
        var graphic = Graphic;
        graphic?.SetTempToFinalTexture(col);
        graphic?.FinishBlur(col);
        if (_playWheelEffect)
            for (int row = 0; row < _resultList[col].Length; row++)
                if (_resultList[col][row] == 0) graphic?.SetWheelEffect(col, row);
        if (_specialEffectList[col]) graphic?.SetSpecialEffect(col, false);
    }

    /// <summary>Stops reel col at once with its result in the window.</summary>
    internal void StopRoll(int col)
    {
        _rollFinish[col] = true;
        Graphic?.SetFinalTopRow(col, true);
        Graphic?.SetFinalTexture(col, _resultList[col]);
        RollFinish(col);
        Layout?.ResetColPos(col);
    }
}
