using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Velmora;

/// <summary>
/// The battle modules' static helpers for scripts and for the modules' own components: scene and
/// UI position conversions, headings, arc and Catmull-Rom paths, number checks, the monster shader
/// switch ("_kaiguan") and hit flash ("_tex_cc"), hierarchy layer and activity changes, UI picking.
/// </summary>
public partial class DGS_Util
{
    public const string ShaderSwitch = "_kaiguan";
    public const string HitTint = "_tex_cc";
    private const float RadToDeg = 57.29578f;

    /// <summary>Scratch samples of <see cref="GetPathLength"/>, cleared at the start of each call.</summary>
    public static List<Vector3> vList = new();

    [GeneratedRegex(@"^[+-]?[0-9]*[.]?[0-9]*$")]
    private static partial Regex NumericPattern();

    [GeneratedRegex(@"^[+-]?[0-9]*$")]
    private static partial Regex IntPattern();

    private static DGS_GlobalMgr Host =>
        DGS_GlobalMgr.Instance.IsAlive() ? DGS_GlobalMgr.Instance! : throw new InvalidOperationException("the battle module's bootstrap is not alive");

    private static Camera MainCamera => Host.m_mainCamera.IsAlive() ? Host.m_mainCamera! : throw new InvalidOperationException("the battle module has no main camera");

    private static Camera UICamera => Host.m_uiCamera2d.IsAlive() ? Host.m_uiCamera2d! : throw new InvalidOperationException("the battle module has no 2D UI camera");

    // ---- positions ----

    public static Vector3 GetUIPosByScenePos(Transform sceneTarget) => GetUIPosByScenePos(sceneTarget.Position);

    public static Vector3 GetUIPosByScenePos(Vector3 scenePos)
    {
        var ui = UICamera.ViewportToWorldPoint(MainCamera.WorldToViewportPoint(scenePos));
        return ui with { Z = 0f };
    }

    public static Vector3 GetScenePosByUIPos(Transform uiTarget) => GetScenePosByUIPos(uiTarget.Position);

    /// <summary>The scene point one unit in front of the main camera under the UI position.</summary>
    public static Vector3 GetScenePosByUIPos(Vector3 uiPos)
    {
        var screen = UICamera.WorldToScreenPoint(uiPos);
        return MainCamera.ScreenToWorldPoint(screen with { Z = 1f });
    }

    public static void ScenePosToUIPos(Camera sceneCamera, Camera uiCamera, Transform sceneTarget, Transform uiTarget)
    {
        uiTarget.Position = uiCamera.ViewportToWorldPoint(sceneCamera.WorldToViewportPoint(sceneTarget.Position));
        uiTarget.LocalPosition = uiTarget.LocalPosition with { Z = 0f };
    }

    public static void ScenePosToUIPos(Camera sceneCamera, Camera uiCamera, Transform sceneTarget, Transform uiTarget, Vector2 offset)
    {
        ScenePosToUIPos(sceneCamera, uiCamera, sceneTarget, uiTarget);
        var p = uiTarget.LocalPosition;
        uiTarget.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
    }

    /// <summary>Heading in degrees from a to b in the x-z plane, clockwise from +z towards +x.</summary>
    public static float GetRoateAngle(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        if (dz > 0f) return dx == 0f ? 0f : MathF.Atan(dx / dz) * RadToDeg;
        if (dz < 0f) return dx == 0f ? 180f : 180f + MathF.Atan(dx / dz) * RadToDeg;
        return dx > 0f ? 90f : dx < 0f ? 270f : 0f;
    }

    // ---- text checks ----

    /// <summary>Signed decimal text of ASCII digits with at most one point; the empty text counts.</summary>
    public static bool IsNumeric(string? value) => value is not null && NumericPattern().IsMatch(value);

    public static bool IsInt(string? value) => value is not null && IntPattern().IsMatch(value);

    // ---- hierarchy ----

    public static void ChangeChildrensLayer(SceneObject gameObj, int layer)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        foreach (var t in gameObj.GetComponentsInChildren<Transform>()) t.SceneObject.Layer = layer;
        gameObj.Layer = layer;
    }

    public static void ChangeChildrensActive(SceneObject gameObj, bool active)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        foreach (var t in gameObj.GetComponentsInChildren<Transform>()) t.SceneObject.SetActive(active);
        gameObj.SetActive(active);
    }

    public static void OpenShader(Transform? monster) => SetShaderSwitch(monster, 1f);

    public static void CloseShader(Transform? monster) => SetShaderSwitch(monster, 0f);

    private static void SetShaderSwitch(Transform? monster, float value)
    {
        if (!monster.IsAlive()) return;
        foreach (var r in monster!.SceneObject.GetComponentsInChildren<Renderer>()) r.Material?.SetFloat(ShaderSwitch, value);
    }

    public static void ActiveChildren(Transform? tran, bool isActive)
    {
        if (!tran.IsAlive()) return;
        for (int i = 0; i < tran!.ChildCount; i++) tran.GetChild(i).SceneObject.SetActive(isActive);
        tran.SceneObject.SetActive(isActive);
    }

    // ---- paths ----

    /// <summary>
    /// An arc from origin rising along an ellipse that peaks at world height <paramref name="height"/>
    /// and comes down over dest's ground position: count + 2 points (5 for count up to 3). Input the
    /// ellipse cannot serve (height not above |origin.y|, or no ground distance) gives the same
    /// number of points on the straight line from origin to dest, with a warning.
    /// </summary>
    public static Vector3[] GetPathList(Vector3 origin, Vector3 dest, float height, int count)
    {
        int total = count > 3 ? count + 2 : 5;
        float gx = dest.X - origin.X, gz = dest.Z - origin.Z;
        float D = MathF.Sqrt(gx * gx + gz * gz);
        if (!(height > MathF.Abs(origin.Y)) || !(D > 0f) || !float.IsFinite(D) || !float.IsFinite(height))
        {
            Log.Warning($"DGS_Util.GetPathList: no arc of height {height.ToString(CultureInfo.InvariantCulture)} over a ground distance of {D.ToString(CultureInfo.InvariantCulture)}; the path is a straight line");
            var line = new Vector3[total];
            for (int i = 0; i < total; i++) line[i] = Vector3.Lerp(origin, dest, (float)i / (total - 1));
            return line;
        }
        float s = MathF.Sqrt(1f - origin.Y * origin.Y / (height * height));
        float c = D / (1f + s);
        float peak = D - c;
        Vector3 At(float f, float y) => new(origin.X + gx * f / D, y, origin.Z + gz * f / D);

        var path = new List<Vector3>(total) { origin };
        float d = 0f;
        if (count > 3)
        {
            for (int k = 1; k <= count - 3; k++)
            {
                float f = k * D / (count + 1);
                float u = (peak - f) / c;
                path.Add(At(f, height * MathF.Sqrt(MathF.Max(0f, 1f - u * u))));
            }
            d = path[^1].Y / 4f;
        }
        for (int m = 3; m >= 1; m--)
        {
            float y = m * d;
            float h = peak + c * MathF.Sqrt(1f - y * y / (height * height));
            path.Add(At(h, y));
        }
        path.Add(dest);
        return [.. path];
    }

    /// <summary>The path with one control point before the first and after the last (a closed loop wraps).</summary>
    public static Vector3[] PathPointSpawn(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2) throw new ArgumentException("a path needs at least two points", nameof(path));
        var v = new Vector3[path.Length + 2];
        Array.Copy(path, 0, v, 1, path.Length);
        int L = v.Length;
        v[0] = v[1] + (v[1] - v[2]);
        v[L - 1] = v[L - 2] + (v[L - 2] - v[L - 3]);
        if (Vector3.DistanceSquared(v[1], v[L - 2]) < 1e-10f)
        {
            v[0] = v[L - 3];
            v[L - 1] = v[2];
        }
        return v;
    }

    /// <summary>The point at t of the uniform Catmull-Rom curve through pts[1] .. pts[^2].</summary>
    public static Vector3 Interp(Vector3[] pts, float t)
    {
        ArgumentNullException.ThrowIfNull(pts);
        if (pts.Length < 4) throw new ArgumentException("a curve needs at least four control points", nameof(pts));
        if (!(t >= 0f)) throw new ArgumentOutOfRangeException(nameof(t), "a curve position is not negative");
        int L = pts.Length;
        float s = (L - 3) * t;
        int k = Math.Min((int)MathF.Floor(s), L - 4);
        float u = s - k;
        Vector3 a = pts[k], b = pts[k + 1], c = pts[k + 2], d = pts[k + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (c - a) * u + 2f * b);
    }

    /// <summary>Length of the Catmull-Rom curve through the path, from 20 segments per point.</summary>
    public static float GetPathLength(Vector3[] path)
    {
        var pts = PathPointSpawn(path);
        int n = path.Length * 20;
        vList.Clear();
        vList.Add(Interp(pts, 0f));
        float length = 0f;
        for (int k = 1; k <= n; k++)
        {
            var p = Interp(pts, (float)k / n);
            length += Vector3.Distance(vList[^1], p);
            vList.Add(p);
        }
        return length;
    }

    /// <summary>List i holds the elements from index i on.</summary>
    public static List<List<Vector3>> SplitListVector3(List<Vector3>? vecList, int num)
    {
        var result = new List<List<Vector3>>();
        if (vecList is null || vecList.Count == 0 || num < 1) return result;
        for (int i = 0; i < num; i++) result.Add(i < vecList.Count ? vecList.GetRange(i, vecList.Count - i) : new List<Vector3>());
        return result;
    }

    public static Vector3 GetPosInsideUnitCircle()
    {
        float a = RandomSource.Range(0f, MathF.Tau), r = MathF.Sqrt(RandomSource.Value);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
    }

    public static Vector3 GetPosInsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(RandomSource.Range(-1f, 1f), RandomSource.Range(-1f, 1f), RandomSource.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    // ---- controls and effects ----

    public static void SetBtnEnabled(Button? btn, bool value)
    {
        if (btn.IsAlive()) btn!.Enabled = value;
    }

    public static bool GetBtnEnabled(Button? btn) => btn.IsAlive() && btn!.Enabled;

    /// <summary>Hit flash: tweens "_tex_cc" to the colour over the time, then back to white by a 0-second tween.</summary>
    public static void AttackTo(Renderer? renderer, Color color, float time)
    {
        if (!renderer.IsAlive() || renderer!.Material is not { } material) return;
        Tweening.Color(material, HitTint, color, time)
            .OnComplete(() => Tweening.Color(material, HitTint, Color.White, 0f));
    }

    public static void AttackTo(Renderer? renderer, Color color)
    {
        if (!renderer.IsAlive() || renderer!.Material is not { } material) return;
        material.SetColor(HitTint, color);
    }

    /// <summary>Bit 2 of the character controller's flags: touching below.</summary>
    public static bool IsGrounded(int collisionFlags) => (collisionFlags & 4) != 0;

    /// <summary>Plays the particle system of the object; the stage has none, so this finds one only by that type name.</summary>
    public static void PlayFx(Transform? tran, bool withChildren)
    {
        if (!tran.IsAlive()) return;
        tran!.SceneObject.GetComponentByTypeName("ParticleSystem")?.SceneObject.CallMethod("Play", withChildren);
    }

    /// <summary>The object hit first by the UI under the pointer, or nil.</summary>
    public static SceneObject? GetTouchObject()
    {
        if (!EventSystem.Current.IsAlive()) throw new InvalidOperationException("there is no UI event system");
        return EventSystem.Raycast(Input.PointerPosition)?.SceneObject;
    }

    public static string GetDeviceName() => Environment.MachineName;

    public static string GetDeviceModel() => Application.Identity.DeviceModel;

    /// <summary>Removes every lightmap from the scene's lightmap settings (what a lightmap controller applied, say).</summary>
    public static void ClearLightmap() => LightmapSettings.Lightmaps = [];

    /// <summary>Removes the skybox material from the render settings.</summary>
    public static void ClearSkybox() => RenderSettings.Skybox = null;

    /// <summary>Clears the colour of the current render target (the screen: scripts run outside a camera's draw) to black; depth stays.</summary>
    public static void ClearColorBuffer() => Graphics.ClearColor(null, Color.Black);

    /// <summary>
    /// The largest integer not above t. NaN gives 0; beyond the integer range (infinities
    /// included) the result saturates at int.MinValue or int.MaxValue.
    /// </summary>
    public static int FloorToInt(float t)
    {
        if (float.IsNaN(t)) return 0;
        float f = MathF.Floor(t);
        return f >= 2147483648f ? int.MaxValue : f <= -2147483648f ? int.MinValue : (int)f;
    }

    public static void LoadAssetTextureAsync(string bundleName, string assetName, Action<EngineObject?> callback) =>
        ResourceManager.LoadAssetAsync(bundleName, assetName, o => callback(o as Texture));

    /// <summary>The pieces of str between every spr, parsed as T (int or float); bad pieces are skipped with a warning.</summary>
    public static List<T> SplitString<T>(string str, char spr)
    {
        var result = new List<T>();
        string kind = typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(float) ? "float" : "";
        if (kind.Length == 0)
        {
            Log.Warning("====> No support TYPE: " + typeof(T).Name);
            return result;
        }
        foreach (string piece in str.Split(spr))
        {
            try
            {
                object? value = kind == "int"
                    ? int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null
                    : float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;
                if (value is T typed) result.Add(typed);
                else Log.Warning($"====> Parse {kind} Error,str:" + piece);
            }
            catch (Exception)
            {
                Log.Error($"====> Parse {kind} Error");
            }
        }
        return result;
    }
}
