using System.Numerics;
using Engine;
using Lua;

/// <summary>
/// One bend variant of a squeezable card. The card root (<see cref="node"/>) holds eight variants,
/// one per bend direction; the zone where the finger starts picks the rub type and so the variant
/// shown, the bend's "Rub" state is scrubbed by hand with the pull, and a pull of three quarters
/// of the span turns the card ("Turn"); 0.3 s later the scripts are told and every variant resets.
/// A card laid sideways (<see cref="CheckRotate"/>) reads its zones and pull axes turned.
/// Positions are screen pixels from the lower-left corner; the card box is in screen fractions.
/// </summary>
public sealed class BJL_RubPoker : Component
{
    public enum RotateType
    {
        None = 0,
        Rotate1 = 1,
        Rotate2 = 2,
    }

    private const string RubState = "Rub", TurnState = "Turn", SpeedParameter = "speed", RubEnd = nameof(OnRubOneEnd);
    private const int Variants = 8;
    private const float TurnDelay = 0.3f;

    public float downRate, upRate, leftRate, rightRate;
    public float rDownRate, rUpRate, rLeftRate, rRightRate;
    public Action? callbackOnRubOneEnd;
    public bool isStartRub;
    public RotateType rType;
    public SceneObject? node;
    public int cardId;
    public Material? matFore;
    public bool beginSlider;
    public bool isTurned;
    public Vector3 beginPos;
    public Animator? animator;
    public int type;
    public float lRate, rRate, uRate, dRate;

    private enum Axis { Up, Down, Left, Right }

    public float totalH => (upRate - downRate) * Screen.Height;

    public float screenWidth => Screen.Width;

    public float screenHeight => Screen.Height;

    private bool Sideways => rType == RotateType.Rotate1;

    public float GetCardWidth() => (rRate - lRate) * Screen.Width;

    public float GetCardHeight() => (uRate - dRate) * Screen.Height;

    public float PosWidthDelta(Vector3 position) => position.X - lRate * Screen.Width;

    public float PosHeightDelta(Vector3 position) => position.Y - dRate * Screen.Height;

    protected internal override void OnStarted()
    {
        animator ??= GetComponent<Animator>();
        if (animator is not null) animator.ManualPlayback = true;
        UseUprightBox();
        // The bend is a skinned mesh.
        QualitySettings.SkinWeights = 4;
    }

    protected internal override void OnEnabled()
    {
        beginSlider = isTurned = false;
        beginPos = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        if (!isStartRub || isTurned) return;
        var touch = Input.Primary;
        if (!touch.Held)
        {
            beginSlider = false;
            RunBendBack();
            type = 0;
            return;
        }
        float x = touch.Position.X, y = touch.Position.Y, w = Screen.Width, h = Screen.Height;
        if (touch.Moved && !beginSlider)
        {
            if (animator is not null) animator.ManualPlayback = true;
            beginPos = new Vector3(x, y, 0f);
            float cw = GetCardWidth(), ch = GetCardHeight();
            // A card box with no width or height has no zones.
            if (cw > 0f && ch > 0f && lRate < x / w && x / w < rRate && dRate < y / h && y / h < uRate)
            {
                float u = (x - lRate * w) / cw, v = (y - dRate * h) / ch;
                type = Sideways ? SidewaysZone(u, v, type) : UprightZone(u, v, type);
            }
            beginSlider = true;
        }
        if (type == 0)
        {
            beginSlider = false;
            return;
        }
        if (!beginSlider) return;

        ShowVariant(type);
        var (d, span) = Pull(type, x, y);
        if (span <= 0f) return;
        float e = d / span * 4f / 3f;
        animator?.ShowAt(MathF.Max(0.05f, e));
        if (d >= 0.75f * span)
        {
            if (animator is not null)
            {
                animator.ManualPlayback = false;
                animator.Play(TurnState);
            }
            beginSlider = false;
            isTurned = true;
            CallLater(RubEnd, TurnDelay);
        }
        beginPos = new Vector3(x, y, 0f);
    }

    /// <summary>Finger lifted: the bend runs back from where it is at triple speed.</summary>
    private void RunBendBack()
    {
        if (animator is null) return;
        animator.SetFloat(SpeedParameter, -3f);
        animator.ManualPlayback = false;
        var now = animator.GetCurrentStateInfo();
        animator.Play(RubState, 0, now.IsName(RubState) ? MathF.Max(0f, now.NormalizedTime) : 0f);
    }

    /// <summary>Upright card: test 1 alone, then the first of the rest that holds replaces it.</summary>
    internal static int UprightZone(float u, float v, int current)
    {
        const float third = 1f / 3f, twoThirds = 2f / 3f;
        int t = current;
        bool middle = u >= 0.25f && u <= 0.75f;
        if (v <= third && middle) t = 1;
        if (v >= twoThirds && middle) t = 5;
        else if (u <= third && v >= third) t = 3;
        else if (u >= twoThirds && v >= third) t = 7;
        else if (u <= 0.25f && v <= third) t = 2;
        else if (u >= 0.75f && v <= third) t = 8;
        return t;
    }

    /// <summary>Sideways card: strict tests, the first that holds wins.</summary>
    internal static int SidewaysZone(float u, float v, int current)
    {
        bool low = v < 0.25f, high = v > 0.75f, left = u < 0.25f, right = u > 0.75f;
        bool midU = u > 0.25f && u < 0.75f, midV = v > 0.25f && v < 0.75f;
        if (low && left) return 8;
        if (low && right) return 1;
        if (midU && high) return 7;
        if (high && left) return 1;
        if (high && right) return 6;
        if (left && midV) return 5;
        if (right && midV) return 1;
        if (midU && low) return 3;
        return current;
    }

    private Axis AxisOf(int rubType) => (rubType, Sideways) switch
    {
        (1, false) => Axis.Up,
        (1, true) => Axis.Left,
        (2, _) => Axis.Up,
        (3, false) => Axis.Right,
        (3, true) => Axis.Up,
        (4, _) => Axis.Down,
        (5, false) => Axis.Down,
        (5, true) => Axis.Right,
        (6, _) => Axis.Down,
        (7, false) => Axis.Left,
        (7, true) => Axis.Down,
        _ => Axis.Up,
    };

    /// <summary>The pull distance from the rub's start edge and the span it is measured against.</summary>
    internal (float Distance, float Span) Pull(int rubType, float x, float y)
    {
        float w = Screen.Width, h = Screen.Height;
        var axis = AxisOf(rubType);
        float d = axis switch
        {
            Axis.Up => y - dRate * h,
            Axis.Down => uRate * h - y,
            Axis.Left => rRate * w - x,
            _ => x - lRate * w,
        };
        float span = axis is Axis.Up or Axis.Down ? GetCardHeight() : GetCardWidth();
        return (d, Sideways ? 0.95f * span : span);
    }

    private void ShowVariant(int rubType)
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        for (int k = 1; k <= Variants && k <= parent.ChildCount; k++) parent.GetChild(k - 1).SceneObject.SetActive(k == rubType);
    }

    private IEnumerable<BJL_RubPoker> AllVariants()
    {
        if (!node.IsAlive())
        {
            yield return this;
            yield break;
        }
        var root = node!.Transform;
        for (int i = 0; i < Variants && i < root.ChildCount; i++)
        {
            if (root.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>() is { } v) yield return v;
        }
    }

    /// <summary>Runs 0.3 s after the turn: tells the scripts, then resets every variant of the card.</summary>
    public void OnRubOneEnd()
    {
        try
        {
            callbackOnRubOneEnd?.Invoke();
        }
        catch (LuaException e)
        {
            Log.Error("BJL_RubPoker: callbackOnRubOneEnd failed: " + e.Message);
        }
        foreach (var v in AllVariants().ToArray()) v.Reset();
    }

    /// <summary>Back to the start: upright, at the root's origin, rubbing off; no rub-end call stays pending on any variant.</summary>
    public void Reset()
    {
        animator ??= GetComponent<Animator>();
        if (animator is not null) animator.ManualPlayback = true;
        beginSlider = isTurned = isStartRub = false;
        beginPos = Vector3.Zero;
        if (node.IsAlive())
        {
            node!.Transform.LocalEulerAngles = Vector3.Zero;
            node.Transform.LocalPosition = Vector3.Zero;
        }
        rType = RotateType.None;
        UseUprightBox();
        CancelCall(RubEnd);
        foreach (var v in AllVariants())
        {
            if (!ReferenceEquals(v, this)) v.CancelCall(RubEnd);
        }
    }

    /// <summary>Lays the card sideways, or stands it up again, when the rub began in the card's centre area.</summary>
    public void CheckRotate(Vector3 position)
    {
        SetCardBorder();
        float cw = GetCardWidth(), ch = GetCardHeight();
        if (cw <= 0f || ch <= 0f) return;
        float u = (beginPos.X - lRate * Screen.Width) / cw, v = (beginPos.Y - dRate * Screen.Height) / ch;
        if (!(u > 0.4f && u < 0.8f && v > 0.4f && v < 0.8f)) return;
        type = 0;
        bool laying = !Sideways;
        rType = laying ? RotateType.Rotate1 : RotateType.Rotate2;
        // Every variant takes the orientation: the one a later rub shows reads its zones and axes turned too.
        foreach (var variant in AllVariants())
        {
            variant.rType = rType;
            variant.SetCardBorder();
        }
        if (!node.IsAlive()) return;
        var t = node!.Transform;
        if (laying)
        {
            if (cardId == 2) t.LocalPosition = new Vector3(300f, -270f, 0f);
            else if (cardId == 1) t.LocalPosition = new Vector3(-300f, 270f, 0f);
            t.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
        else
        {
            t.LocalEulerAngles = Vector3.Zero;
            t.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>The box in use: the sideways edges while laid sideways, the upright ones otherwise.</summary>
    public void SetCardBorder()
    {
        if (Sideways) (lRate, rRate, uRate, dRate) = (rLeftRate, rRightRate, rUpRate, rDownRate);
        else UseUprightBox();
    }

    private void UseUprightBox() => (lRate, rRate, uRate, dRate) = (leftRate, rightRate, upRate, downRate);
}
