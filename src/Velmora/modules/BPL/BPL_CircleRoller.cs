using System.Numerics;
using BPL;
using Engine;

/// <summary>
/// The bonus wheel: turns about its y axis in whole loops (an eased first loop, middle loops at
/// the configured speeds, an eased last loop lengthened to bring the chosen block under the
/// pointer) and reports the landing through <see cref="CallLuaFunc.CircleRollFinish"/>. A
/// turn-table roll starts from the running speed, climbs over a number of loops and ends
/// without a report.
/// </summary>
public sealed class BPL_CircleRoller : Component
{
    public enum Direction
    {
        Clockwise = 0,
        Anticlockwise = 1,
    }

    public enum StateTags
    {
        First = 0,
        Last = 1,
        LastSecond = 2,
        Finish = 3,
        Normal = 4,
        SpeedUp = 5,
    }

    public delegate float EaseFunc(float t);

    public int _blockCount;
    public int _finalNum;
    public int _perRollAngle;
    public int _orgRollCount;
    public float _orgRollSpeed;
    public float _orgMiddleSpeedMul;
    public float _orgLastSecondSpeedMul;
    public float _orgEndSpeedMul;
    public Direction _direct;
    public int _orgSpeedUpCount;
    public float _orgLastTMul;

    internal int _speedUpCount;
    internal int _currentNum;
    internal float _divideBlockAngle;
    internal int _rollCount;
    internal float _rollSpeed;
    internal float _orgAngleY;
    internal float _tempBeginAngleY;
    internal float _tempEndAngleY;
    internal float _deltaAngleY;
    internal float _interpolation;
    internal bool _canRoll;
    internal bool _isTurnLBTable;
    internal float _markRollSpeed;
    internal bool _isSpeedUp;
    [NotCloned] internal EaseFunc? _firstRollFunc;
    [NotCloned] internal EaseFunc? _lastRollFunc;
    [NotCloned] internal BPL_CircleAction? _circleAction;

    /// <summary>The y angle at which block 1 sits under the pointer: the wheel's angle when it woke.</summary>
    internal float _homeAngleY;

    private float Dir => _direct == Direction.Anticlockwise ? -1f : 1f;

    private float Step => Dir * _perRollAngle;

    internal StateTags State =>
        _rollCount == _orgRollCount ? StateTags.First
        : _rollCount == 0 ? StateTags.Finish
        : _rollCount == 1 ? StateTags.Last
        : _rollCount == 2 ? StateTags.LastSecond
        : _isSpeedUp ? StateTags.SpeedUp : StateTags.Normal;

    /// <summary>Sets the block to land on and starts the roll with the next frame.</summary>
    public void OnStartRoll(int finalNum)
    {
        if (!CanRoll(_isTurnLBTable ? 3 : 2, "OnStartRoll")) return;
        _divideBlockAngle = 360 / _blockCount;
        if (!_canRoll && !_isTurnLBTable)
        {
            // Scripts may have changed the settings since the wheel woke or last landed.
            _rollCount = _orgRollCount;
            _rollSpeed = _orgRollSpeed;
            _tempEndAngleY = _tempBeginAngleY + Step;
        }
        _finalNum = finalNum;
        _canRoll = true;
    }

    /// <summary>Turns the next roll into a turn-table roll from the wheel's present angle and speed; <see cref="OnStartRoll"/> starts it.</summary>
    public void OnStartRollToLBTurnTable()
    {
        if (!CanRoll(3, "OnStartRollToLBTurnTable")) return;
        _divideBlockAngle = 360 / _blockCount;
        // The roll climbs from the running speed; a wheel that has none yet starts from its base speed.
        if (!(_rollSpeed > 0f)) _rollSpeed = _orgRollSpeed;
        _isTurnLBTable = true;
        // A speed-up count of 0 means the roll has no speed-up phase.
        _isSpeedUp = _orgSpeedUpCount > 0;
        _markRollSpeed = _rollSpeed;
        _interpolation = 0f;
        _rollCount = _orgRollCount - 1;
        _speedUpCount++;
        float a = Transform.LocalEulerAngles.Y;
        _tempBeginAngleY = a;
        _tempEndAngleY = a + 2f * Step - (_perRollAngle != 0 ? a % _perRollAngle : 0f);
    }

    /// <summary>Ends a roll at once, without a report, with the chosen block under the pointer.</summary>
    public void OnStopCircleRoll()
    {
        ResetRollData();
        _orgAngleY = RestingAngle(_finalNum);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, _orgAngleY, e.Z);
        _tempBeginAngleY = _orgAngleY;
        _tempEndAngleY = _orgAngleY + Step;
    }

    /// <summary>Starts a block animation: "shake", "runOut" or "runBack" for <paramref name="t"/> seconds.</summary>
    public void OnBlockAction(string action, float t)
    {
        if (!_circleAction.IsAlive()) return;
        _circleAction!.Begin(action, t);
    }

    /// <summary>The landing offset in degrees: the turn that brings <see cref="_finalNum"/> from <see cref="_currentNum"/> to the pointer.</summary>
    internal float GetLastRoundDeltaY()
    {
        int a = _currentNum - _finalNum;
        bool anticlockwise = _direct == Direction.Anticlockwise;
        if (_currentNum < _finalNum)
        {
            if (!anticlockwise) a += _blockCount;
        }
        else if (anticlockwise)
        {
            a -= _blockCount;
        }
        return _divideBlockAngle * a;
    }

    protected internal override void OnCreated()
    {
        _deltaAngleY = 0f;
        _interpolation = 0f;
        float y = Transform.LocalEulerAngles.Y;
        _homeAngleY = y;
        _orgAngleY = y;
        _tempBeginAngleY = y;
        _tempEndAngleY = y + Step;
        _rollCount = _orgRollCount;
        _rollSpeed = _orgRollSpeed;
        _divideBlockAngle = _blockCount == 0 ? 0f : 360 / _blockCount;
        _firstRollFunc = BPL_EaseFunc.QuadEaseIn;
        _lastRollFunc = BPL_EaseFunc.QuadEaseOut;
        _speedUpCount = 0;
        _currentNum = 1;
        _circleAction = GetComponent<BPL_CircleAction>();
    }

    protected internal override void OnFrame()
    {
        if (!_canRoll) return;
        _interpolation = MathF.Min(_interpolation + Time.Delta * _rollSpeed, 1f);
        float e = Curve(_interpolation);
        Transform.LocalEulerAngles = new Vector3(0f, _tempBeginAngleY + e * (_tempEndAngleY - _tempBeginAngleY), 0f);
        if (_interpolation < 1f) return;

        int old = _rollCount;
        _rollCount = old - 1;
        if (old == 3)
        {
            _interpolation = 0f;
        }
        else if (old == 2)
        {
            _interpolation = 0f;
            _deltaAngleY = GetLastRoundDeltaY();
        }
        else if (old == 1)
        {
            _interpolation = 1f;
            RollFinish();
        }
        else if (_isSpeedUp)
        {
            _interpolation = 0f;
            _speedUpCount++;
            _markRollSpeed = _rollSpeed;
            if (_speedUpCount >= _orgSpeedUpCount) _isSpeedUp = false;
        }
        else
        {
            _interpolation = 0f;
        }
        _tempBeginAngleY = _orgAngleY + (_orgRollCount - _rollCount) * Step;
        _tempEndAngleY = _tempBeginAngleY + Step + _deltaAngleY;
    }

    /// <summary>The curve value of the running loop; also sets the speed of the next frame.</summary>
    private float Curve(float t)
    {
        float s = _orgRollSpeed;
        switch (State)
        {
            case StateTags.First:
                return (_firstRollFunc ?? BPL_EaseFunc.QuadEaseIn)(t);
            case StateTags.SpeedUp:
                float perLoop = _orgSpeedUpCount > 0 ? _orgMiddleSpeedMul / _orgSpeedUpCount : 0f;
                _rollSpeed = Lerp(_markRollSpeed, s * perLoop * _speedUpCount, t);
                return t;
            case StateTags.LastSecond:
                _rollSpeed = Lerp(s * _orgMiddleSpeedMul, s * _orgLastSecondSpeedMul, t);
                return t;
            case StateTags.Last when _orgLastTMul == 0f:
                _rollSpeed = s * _orgEndSpeedMul;
                return (_lastRollFunc ?? BPL_EaseFunc.QuadEaseOut)(t);
            case StateTags.Last:
                _rollSpeed = Lerp(s * _orgLastSecondSpeedMul, s * _orgEndSpeedMul, _orgLastTMul * t);
                return t;
            default:
                _rollSpeed = s * _orgMiddleSpeedMul;
                return t;
        }
    }

    private void RollFinish()
    {
        if (!_isTurnLBTable) CallLuaFunc.CircleRollFinish?.Invoke(SceneObject.Name);
        ResetRollData();
    }

    private void ResetRollData()
    {
        _canRoll = false;
        _orgAngleY = Transform.LocalEulerAngles.Y;
        _deltaAngleY = 0f;
        _interpolation = 0f;
        _isTurnLBTable = false;
        _markRollSpeed = 0f;
        _rollCount = _orgRollCount;
        _rollSpeed = _orgRollSpeed;
        _speedUpCount = 0;
        _currentNum = _finalNum;
        _isSpeedUp = false;
    }

    /// <summary>The angle at which <paramref name="block"/> sits under the pointer: one block angle per block from block 1.</summary>
    private float RestingAngle(int block)
    {
        if (_blockCount <= 0) return _homeAngleY;
        int steps = ((1 - block) % _blockCount + _blockCount) % _blockCount;
        return _homeAngleY + steps * _divideBlockAngle;
    }

    /// <summary>
    /// A roll of fewer loops never reaches its landing loop, and a speed or block count of zero
    /// or less never finishes or lands on a block: such a roll is refused.
    /// </summary>
    private bool CanRoll(int leastLoops, string call)
    {
        if (_orgRollCount >= leastLoops && _orgRollSpeed > 0f && _blockCount > 0) return true;
        Log.Error($"BPL_CircleRoller.{call}: a roll needs at least {leastLoops} loops, a positive speed and a positive block count " +
                  $"(loops {_orgRollCount}, speed {_orgRollSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)}, blocks {_blockCount}); not rolling");
        return false;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
