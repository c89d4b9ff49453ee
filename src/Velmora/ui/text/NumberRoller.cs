using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One row of the roller's unit table: the unit applies to numbers whose text is longer than <see cref="howmanyUse"/> characters.</summary>
[Serializable]
public sealed class NumberRoller_UnitConfig
{
    public string unitName = string.Empty;
    public float unitBase;
    public int howmanyUse;
}

/// <summary>
/// Shows a whole number in a text element and rolls it linearly in time from one value to
/// another, landing exactly on the target. The number is kept as decimal text; it is shown with
/// group separators or shortened with a unit (M, B, T) when long. Without a text element to
/// write to, the value is kept and nothing is shown. A negative roll time counts as 0.
/// </summary>
public sealed class NumberRoller : Component
{
    public Text? _bindText;
    public bool _useSplit = true;
    public bool _useUnit;
    public List<NumberRoller_UnitConfig> _useUnitConfig = new()
    {
        new() { unitName = "M", unitBase = 1000000f, howmanyUse = 8 },
        new() { unitName = "B", unitBase = 1e9f, howmanyUse = 11 },
        new() { unitName = "T", unitBase = 1e12f, howmanyUse = 14 },
    };
    [NotStored] public float _rollSpeed;
    [NotStored] public float _t;
    [NotStored] public long _baseNum;
    [NotStored] public long _deltaNum;
    [NotStored] public long _toNum;
    [NotStored] public bool _beginRoll;
    [NotStored] public string _realValue = "0";

    public string text
    {
        get => _realValue;
        set => Show(value);
    }

    private void Show(string value)
    {
        if (_bindText is null || !_bindText.IsAlive()) _bindText = GetComponent<Text>();
        _realValue = value;
        string shown = value;
        bool done = false;
        if (_useUnit)
        {
            long n = ParseNumber(value);
            int length = value.Length;
            for (int r = _useUnitConfig.Count - 1; r >= 0; r--)
            {
                var row = _useUnitConfig[r];
                if (row.howmanyUse < length)
                {
                    shown = ((float)n / row.unitBase).ToString("0.00", CultureInfo.CurrentCulture) + row.unitName;
                    done = true;
                    break;
                }
            }
        }
        if (!done && _useSplit) shown = string.Format(CultureInfo.CurrentCulture, "{0:N0}", ParseNumber(value));
        if (_bindText.IsAlive()) _bindText!.Content = shown;
    }

    /// <summary>Decimal 64-bit integer with optional sign and surrounding blanks; anything else is a format error.</summary>
    private static long ParseNumber(string value) => long.Parse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);

    public void RollTo(long to, float time) => Start(ParseNumber(_realValue), to, time);

    public void RollFromTo(long from, long to, float time) => Start(from, to, time);

    public void RollBy(long deltaNum, float time)
    {
        long start = ParseNumber(_realValue);
        long from = _beginRoll ? _baseNum + _deltaNum : start;
        Start(start, from + deltaNum, time);
    }

    public long GetFinalNum() => _beginRoll ? _toNum : ParseNumber(_realValue);

    private void Start(long from, long to, float time)
    {
        _baseNum = from;
        _toNum = to;
        _deltaNum = to - from;
        // A time of 0 (or less) ends the roll on the next step.
        _rollSpeed = time > 0f ? 1f / time : float.PositiveInfinity;
        _t = from == to ? 1f : 0f;
        _beginRoll = true;
    }

    protected internal override void OnFrame()
    {
        if (!_beginRoll) return;
        _t += Time.Delta * _rollSpeed;
        if (float.IsNaN(_t) || _t >= 1f)
        {
            _beginRoll = false;
            _t = 1f;
            text = _toNum.ToString(CultureInfo.InvariantCulture);
            return;
        }
        text = Between(_t).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The value at progress <paramref name="t"/>: the start plus t × span (the product in float),
    /// truncated. The span is taken in 128 bits, since from one end of the 64-bit range to the
    /// other it does not fit in 64 (<see cref="_deltaNum"/> wraps there), and the result is kept
    /// between the two ends, which float rounding near either end could pass.
    /// </summary>
    private long Between(float t)
    {
        Int128 span = (Int128)_toNum - _baseNum;
        float product = t * (float)span;
        Int128 value = _baseNum + (Int128)Math.Truncate((double)product);
        Int128 low = Math.Min(_baseNum, _toNum), high = Math.Max(_baseNum, _toNum);
        return (long)(value < low ? low : value > high ? high : value);
    }
}
