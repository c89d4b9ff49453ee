using System.Numerics;
using Engine;
using Engine.UI;
using Velmora;

/// <summary>
/// The screen size an adapter last adapted to. A size of zero on either side (a device that
/// reports no surface yet) is never adapted to: the adapter waits for a real size.
/// </summary>
internal struct ScreenSizeTracker
{
    public float LastX;
    public float LastY;

    /// <summary>Remembers the current size and says whether it is one to adapt to (the first call, or a change).</summary>
    public bool Take(bool first)
    {
        float w = Screen.Width, h = Screen.Height;
        if (!first && w == LastX && h == LastY) return false;
        LastX = w;
        LastY = h;
        return w > 0f && h > 0f;
    }
}

/// <summary>
/// Scales a background made for 1136 × 768 so that it covers the screen: enlarged on screens
/// wider than the 1136:640 design or narrower than 1136:768, untouched in between.
/// </summary>
public sealed class ScreenScaleFactor : Component
{
    public float DesignResolution_Width = 1136f;
    public float DesignResolution_Height = 640f;
    public float BgResolution_Width = 1136f;
    public float BgResolution_Height = 768f;
    internal ScreenSizeTracker _last;
    internal Vector3 oralObjectScale;

    protected internal override void OnStarted()
    {
        oralObjectScale = Transform.LocalScale;
        if (_last.Take(true)) Adapt();
    }

    protected internal override void OnFrame()
    {
        if (_last.Take(false)) Adapt();
    }

    internal void Adapt()
    {
        double w = _last.LastX, h = _last.LastY;
        double a = w / h;
        double f = 1.0;
        if (a > (double)DesignResolution_Width / DesignResolution_Height)
            f = DesignResolution_Height * w / (DesignResolution_Width * h);
        else if (a < (double)BgResolution_Width / BgResolution_Height)
            f = DesignResolution_Height / (double)BgResolution_Height * (DesignResolution_Width * h) / (DesignResolution_Height * w);
        Transform.LocalScale = oralObjectScale * (float)f;
    }
}

/// <summary>Grows a node uniformly on screens taller than the 1280:720 design; scale 1 otherwise.</summary>
public sealed class ScaleNode2Canva : Component
{
    public float DesignResolution_Width = 1280f;
    public float DesignResolution_Height = 720f;
    internal ScreenSizeTracker _last;

    protected internal override void OnStarted()
    {
        if (_last.Take(true)) Adapt();
    }

    protected internal override void OnFrame()
    {
        if (_last.Take(false)) Adapt();
    }

    private void Adapt()
    {
        double r = (double)_last.LastY / _last.LastX;
        double d = (double)DesignResolution_Height / DesignResolution_Width;
        float s = r > d ? (float)(r / d) : 1f;
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>
/// Trims a stretched panel by 90 design pixels on each side on screens wider than 1791:828 and
/// tells the scripts the trim (0 when there is none) through <see cref="NotificationToLua.OnAdaptScreenListener"/>.
/// </summary>
public sealed class AdaptScreenListener : Component
{
    public float DESIGN_WIDTH = 1136f;
    public float DESIGN_HEIGHT = 640f;
    public const float SPECIAL_WIDHT = 1791f;
    public const float SPRECAL_HEIGHT = 828f;
    public const float DELTA_PIXEL = 90f;
    internal float _limitScsle;
    internal ScreenSizeTracker _last;

    protected internal override void OnStarted()
    {
        _limitScsle = 2.1630435f;
        if (_last.Take(true)) Adapt();
    }

    protected internal override void OnFrame()
    {
        if (_last.Take(false)) Adapt();
    }

    private void Adapt()
    {
        var rt = Transform as RectTransform
            ?? throw new InvalidOperationException($"AdaptScreenListener on \"{SceneObject.Name}\" needs a rect transform");
        float w = _last.LastX, h = _last.LastY;
        float trim = 0f;
        if (DESIGN_HEIGHT * (w / h) - _limitScsle * DESIGN_HEIGHT > 0f) trim = DESIGN_HEIGHT * DELTA_PIXEL / SPRECAL_HEIGHT * 2f;
        rt.SizeDelta = new Vector2(-trim, rt.SizeDelta.Y);
        NotificationToLua.OnAdaptScreenListener?.Invoke(trim);
    }
}

/// <summary>Once at start: the canvas matches the screen's height on screens of 16:9 or wider, its width otherwise.</summary>
public sealed class CanvasScalerManager : Component
{
    public float width = 16f;
    public float height = 9f;
    public Canvas? canvasScaler;

    protected internal override void OnStarted()
    {
        canvasScaler = GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"CanvasScalerManager on \"{SceneObject.Name}\" needs a canvas scaler");
        canvasScaler.MatchWidthOrHeight = 0f;
        if (Screen.Height > 0 && (float)Screen.Width / Screen.Height >= width / height) canvasScaler.MatchWidthOrHeight = 1f;
    }
}

/// <summary>The orientations <see cref="SupportScreenRotate"/> can be set to; numbers as the scene stores them.</summary>
public enum SupportScreenRotate_Orientations
{
    AutoRotation = 0,
    LandscapeLeft = 1,
    LandscapeRight = 2,
    Portrait = 3,
    PortraitUpsideDown = 4,
}

/// <summary>
/// Fixes the screen orientation at start (reporting 1 to the scripts for portrait, 0 otherwise)
/// and, in auto-rotation mode, half a second later lets the device turn within the allowed kinds.
/// </summary>
public sealed class SupportScreenRotate : Component
{
    public SupportScreenRotate_Orientations Orientation;
    public bool Portrait = true;
    public bool PortraitUpsideDown = true;
    public bool LandscapeRight;
    public bool LandscapeLeft;
    internal bool _initFinish;
    internal ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    internal bool _needReFixRotate;

    protected internal override void OnCreated() => _orientation = Orientation switch
    {
        SupportScreenRotate_Orientations.LandscapeLeft => ScreenOrientation.LandscapeLeft,
        SupportScreenRotate_Orientations.LandscapeRight => ScreenOrientation.LandscapeRight,
        SupportScreenRotate_Orientations.Portrait => ScreenOrientation.Portrait,
        SupportScreenRotate_Orientations.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
        _ => ScreenOrientation.AutoRotation,
    };

    protected internal override void OnStarted()
    {
        if (_orientation != ScreenOrientation.AutoRotation)
        {
            if (Screen.Orientation != _orientation) Screen.Orientation = _orientation;
            Report(IsPortrait(_orientation) ? 1 : 0);
        }
        else
        {
            _needReFixRotate = true;
            bool portrait = Portrait || PortraitUpsideDown, landscape = LandscapeLeft || LandscapeRight;
            if (portrait == landscape)
            {
                Util.Log("允许横竖屏自动切换，乱七八糟，不做处理!!!");
                Report(0);
            }
            else if (portrait)
            {
                if (!IsPortrait(Screen.Orientation))
                    Screen.Orientation = DeviceSensors.Orientation == DeviceOrientation.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait;
                Report(1);
            }
            else
            {
                if (Screen.Orientation is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
                    Screen.Orientation = DeviceSensors.Orientation == DeviceOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
                Report(0);
            }
        }
        CallLater(nameof(ReFixRotate), 0.5f);
    }

    private void ReFixRotate()
    {
        if (_initFinish || !_needReFixRotate) return;
        _initFinish = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        ScreenRotation.AllowPortrait = Portrait;
        ScreenRotation.AllowPortraitUpsideDown = PortraitUpsideDown;
        ScreenRotation.AllowLandscapeLeft = LandscapeLeft;
        ScreenRotation.AllowLandscapeRight = LandscapeRight;
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    private static void Report(int value) => NotificationToLua.OnSupportScreenRotate?.Invoke(value);
}

/// <summary>One particle system's transform and the local scale it had when it was recorded.</summary>
public sealed class ScaleData
{
    public Transform? transform;
    public Vector3 beginScale = Vector3.One;
}

/// <summary>Shrinks the particle systems below on screens narrower than the 1136:640 design, in proportion to the aspect.</summary>
public sealed class UIParticleScale : Component
{
    public float _designWidth = 1136f;
    public float _designHeight = 640f;
    internal ScreenSizeTracker _last;
    public List<ScaleData> scaleDatas = [];

    protected internal override void OnCreated()
    {
        _last.Take(true);
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            scaleDatas.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
    }

    protected internal override void OnStarted()
    {
        if (_last.Take(true)) Adapt();
    }

    protected internal override void OnFrame()
    {
        if (_last.Take(false)) Adapt();
    }

    private void Adapt()
    {
        float design = _designWidth / _designHeight, screen = _last.LastX / _last.LastY;
        foreach (var d in scaleDatas)
        {
            if (!d.transform.IsAlive()) continue;
            d.transform!.LocalScale = screen < design ? d.beginScale * (screen / design) : d.beginScale;
        }
    }
}
