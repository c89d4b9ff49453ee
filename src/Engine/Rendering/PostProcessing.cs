namespace Engine;

/// <summary>The pixel layout of a render texture; the device picks its own for <see cref="Default"/>.</summary>
public enum RenderTextureFormat
{
    Default = 0,
    ARGB32 = 1,
}

/// <summary>
/// A camera's image step: a component on a camera's object that implements it gets, after the
/// camera has drawn, the drawn image as <c>source</c> and writes what is shown into
/// <c>destination</c> (null: the screen), usually with <see cref="Graphics.Blit"/>. Several such
/// components run in component order, each one's destination the next one's source. A component
/// that writes nothing leaves the destination as it was.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>One <see cref="Graphics.Blit"/>: what was drawn where, with which material (null: a plain copy).</summary>
public readonly record struct BlitCall(Asset? Source, RenderTexture? Destination, Material? Material);

/// <summary>What <see cref="Graphics"/> needs from a drawing device.</summary>
public interface IBlitDevice
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through <paramref name="material"/>'s shader.</summary>
    void Blit(Asset? source, RenderTexture? destination, Material? material);

    /// <summary>Clears the colour of <paramref name="target"/> (null: the screen) to <paramref name="color"/>, leaving its depth as it is.</summary>
    void ClearColor(RenderTexture? target, Color color) { }
}

/// <summary>
/// Image copies for the cameras' image steps, and the pool of temporary render textures they
/// draw through. Headless there is no device: blits are counted and raised, nothing is drawn.
/// </summary>
public static class Graphics
{
    private static readonly Dictionary<(int W, int H, int Depth, RenderTextureFormat Format), Stack<RenderTexture>> s_free = new();
    private static readonly HashSet<RenderTexture> s_lent = new(ReferenceEqualityComparer.Instance);

    /// <summary>The device that draws blits; the window installs it.</summary>
    public static IBlitDevice? Device { get; set; }

    /// <summary>Raised for every blit, after the device drew it (tests and tools watch it).</summary>
    public static event Action<BlitCall>? Blitted;

    public static int BlitCount { get; private set; }

    /// <summary>Colour clears asked for with <see cref="ClearColor"/> (headless they are only counted).</summary>
    public static int ColorClearCount { get; private set; }

    /// <summary>Temporary textures handed out and not yet released.</summary>
    public static int TemporaryInUse => s_lent.Count;

    /// <summary>Temporary textures kept for reuse.</summary>
    public static int TemporaryPooled => s_free.Values.Sum(static s => s.Count);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> (null: the screen), through <paramref name="material"/> when given.</summary>
    public static void Blit(Asset? source, RenderTexture? destination, Material? material = null)
    {
        EngineThread.Check();
        Device?.Blit(source, destination, material);
        if (destination is not null) destination.DrawnFrames++;
        BlitCount++;
        Blitted?.Invoke(new BlitCall(source, destination, material));
    }

    /// <summary>
    /// Clears the colour of <paramref name="target"/> (null: the screen, the target current
    /// outside a camera's draw) to <paramref name="color"/>; depth stays as it is.
    /// </summary>
    public static void ClearColor(RenderTexture? target, Color color)
    {
        EngineThread.Check();
        Device?.ClearColor(target, color);
        ColorClearCount++;
    }

    /// <summary>A render texture of that size from the pool (a new one when none is free); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        EngineThread.Check();
        var key = (width, height, depthBits, format);
        RenderTexture? rt = null;
        if (s_free.TryGetValue(key, out var stack))
        {
            while (stack.Count > 0 && rt is null)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive()) rt = candidate;
            }
        }
        rt ??= new RenderTexture(width, height, depthBits, format, "temporary");
        s_lent.Add(rt);
        return rt;
    }

    /// <summary>Gives a temporary texture back to the pool; anything else (or a second release) is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !s_lent.Remove(texture)) return;
        var key = (texture.Width, texture.Height, texture.DepthBits, texture.Format);
        if (!s_free.TryGetValue(key, out var stack)) s_free[key] = stack = new Stack<RenderTexture>();
        stack.Push(texture);
    }

    /// <summary>Runs the image steps of <paramref name="camera"/> over <paramref name="source"/> into <paramref name="destination"/>.</summary>
    internal static void RunImageEffects(List<IImageEffect> effects, RenderTexture source, RenderTexture? destination)
    {
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var next = last ? destination : GetTemporary(source.Width, source.Height, 0, source.Format);
            try
            {
                effects[i].OnRenderImage(current, next);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!ReferenceEquals(current, source)) ReleaseTemporary(current);
            if (!last) current = next!;
        }
    }

    /// <summary>The enabled image steps on <paramref name="camera"/>'s object, in component order.</summary>
    internal static void EffectsOf(Camera camera, List<IImageEffect> into)
    {
        into.Clear();
        var o = camera.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is IImageEffect e and Component { Enabled: true }) into.Add(e);
    }

    internal static void ResetForTests()
    {
        Device = null;
        Blitted = null;
        BlitCount = 0;
        ColorClearCount = 0;
        s_free.Clear();
        s_lent.Clear();
    }
}
