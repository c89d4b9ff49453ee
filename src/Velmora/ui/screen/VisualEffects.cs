using System.Numerics;
using Engine;
using Engine.MeshSimplification;
using Engine.UI;
using Velmora;

/// <summary>
/// A camera blur: the camera's image at reduced resolution (a right shift by
/// <see cref="downSample"/>), blurred <see cref="iteration"/> times there and back through the
/// blur material, then scaled up into what is shown. Without a material the image passes through.
/// </summary>
public sealed class GaussBlur : Component, IImageEffect
{
    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 3;
    public Material? _Material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!_Material.IsAlive())
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = Math.Max(1, source.Width >> downSample), h = Math.Max(1, source.Height >> downSample);
        var a = Graphics.GetTemporary(w, h, 0, source.Format);
        var b = Graphics.GetTemporary(w, h, 0, source.Format);
        try
        {
            Graphics.Blit(source, a);
            for (int i = 0; i < iteration; i++)
            {
                _Material!.SetFloat("_BlurRadius", BlurRadius);
                Graphics.Blit(a, b, _Material);
                Graphics.Blit(b, a, _Material);
            }
            Graphics.Blit(a, destination);
        }
        finally
        {
            Graphics.ReleaseTemporary(a);
            Graphics.ReleaseTemporary(b);
        }
    }
}

/// <summary>
/// Tilt parallax: moves the object within ±<see cref="rangeWidth"/> and about ±1.33 ×
/// <see cref="rangeHeight"/> around where it started, following the filtered acceleration (the
/// tilt at start is the rest position; changes below 0.01 g are ignored).
/// </summary>
public sealed class GravityEffect : Component
{
    public float smooth = 0.3f;
    public float rangeWidth;
    public float rangeHeight;
    public bool isReverseX;
    public bool isReverseY;
    internal Transform? _target;
    internal float _currAccelX;
    internal float _currAccelY;
    internal float _baseAccelY;
    internal float _ignoreAccel = 0.01f;
    internal Vector3 _basePosition;
    internal Vector3 _position;

    protected internal override void OnStarted()
    {
        _target = Transform;
        if (rangeWidth < 0f) rangeWidth = 0f;
        if (rangeHeight < 0f) rangeHeight = 0f;
        _basePosition = _position = _target.LocalPosition;
        _currAccelY = _baseAccelY = DeviceSensors.Acceleration.Y;
        Follow();
    }

    protected internal override void OnFrame() => Follow();

    private void Follow()
    {
        var a = DeviceSensors.Acceleration;
        if (a.X - _currAccelX > _ignoreAccel || _currAccelX - a.X > _ignoreAccel) _currAccelX += (a.X - _currAccelX) * smooth;
        if (a.Y - _currAccelY > _ignoreAccel || _currAccelY - a.Y > _ignoreAccel) _currAccelY += (a.Y - _currAccelY) * smooth;
        _currAccelX = Math.Clamp(_currAccelX, -0.3f, 0.3f);
        _currAccelY = Math.Clamp(_currAccelY, _baseAccelY - 0.2f, _baseAccelY + 0.2f);
        float s = isReverseX ? -1f : 1f, t = isReverseY ? -1f : 1f;
        float x = _basePosition.X + s * _currAccelX / 0.3f * rangeWidth;
        float y = _basePosition.Y + t * (_currAccelY - _baseAccelY) / 0.15f * rangeHeight;
        _position = new Vector3(x, y, _basePosition.Z);
        if (_target.IsAlive()) _target!.LocalPosition = _position;
    }
}

/// <summary>Spins the object about the vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected internal override void OnStarted() => angle = Transform.EulerAngles;

    protected internal override void OnFrame()
    {
        angle.Y += Time.Delta * 100f;
        Transform.EulerAngles = angle;
    }
}

/// <summary>
/// Shows a 3D camera inside the UI: at start the camera draws into a 1136 × 640 render target
/// (16-bit depth, 32-bit ARGB) that the raw image shows. The target is released with the component.
/// </summary>
public sealed class CameraRawImage : Component
{
    public Camera? camera;
    public RawImage? rawImage;
    [NotCloned] internal RenderTexture? _target;

    protected internal override void OnStarted()
    {
        if (camera.IsAlive()) camera!.SceneObject.SetActive(true);
        if (rawImage.IsAlive()) rawImage!.SceneObject.SetActive(true);
        _target = new RenderTexture(1136, 640, 16, RenderTextureFormat.ARGB32, "CameraRawImage");
        if (camera.IsAlive()) camera!.TargetTexture = _target;
        if (rawImage.IsAlive()) rawImage!.RenderTexture = _target;
    }

    protected internal override void OnDestroyed()
    {
        var t = _target;
        _target = null;
        if (t is null) return;
        if (camera.IsAlive() && ReferenceEquals(camera!.TargetTexture, t)) camera.TargetTexture = null;
        if (rawImage.IsAlive() && ReferenceEquals(rawImage!.Source, t)) rawImage.Source = null;
        DestroyNow(t);
    }
}

/// <summary>Destroys its object <see cref="Delay"/> seconds (game time) after it starts.</summary>
public sealed class DelayDestroy : Component
{
    public float Delay = 1f;

    protected internal override void OnStarted() => CallLater(nameof(OnDelayDestroy), Delay);

    private void OnDelayDestroy() => Destroy(SceneObject);
}

/// <summary>
/// Mesh reduction for a character made of several skinned parts: <see cref="ComputeMesh(float)"/>
/// reduces every part below to that fraction of its source vertices, once per new fraction.
/// </summary>
public sealed class MeshReduceMgr : MeshSimplify
{
    private const string MissingData = "You should delete and reCompute the data on the prefab!!!";

    public float curMeshProgress = 1f;
    public List<MeshSimplify> msList = [];

    protected internal override void OnCreated()
    {
        // the tree may still be coming alive: "active" is read from the objects' own flags up to this one
        msList = GetComponentsInChildren<MeshSimplify>(true).Where(m => !ReferenceEquals(m, this) && ActiveUpToHere(m.Transform)).ToList();
    }

    private bool ActiveUpToHere(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            if (!cur.SceneObject.ActiveSelf) return false;
            if (ReferenceEquals(cur, Transform)) return true;
        }
        return true;
    }

    /// <summary>The package's own preparation of the reduction data, here and (with <paramref name="recurse"/>) below.</summary>
    public void ComputeMesh(bool recurse) => base.ComputeMesh(recurse);

    public new void ComputeMesh(bool recurse, ProgressDelegate progress) => base.ComputeMesh(recurse, progress);

    public void ComputeMesh(float progress)
    {
        if (progress == curMeshProgress) return;
        if (msList.Count == 0)
        {
            Util.LogError(MissingData);
            return;
        }
        curMeshProgress = progress;
        foreach (var ms in msList)
        {
            if (!ms.IsAlive())
            {
                Util.Log("MeshReduceMgr: a null mesh simplification component was met");
                continue;
            }
            if (!ms.HasData)
            {
                Util.LogError(MissingData);
                continue;
            }
            var renderer = ms.GetComponent<SkinnedMeshRenderer>();
            if (renderer is null) continue;
            int count = (int)MathF.Round(GetOriginalMeshVertexCount(ms.SceneObject) * progress, MidpointRounding.ToEven);
            var mesh = ms.ComputeMeshWithVertexCount(ms.SceneObject, count);
            renderer.SharedMesh = mesh;
            ms.SimplifiedMesh = mesh;
        }
    }
}
