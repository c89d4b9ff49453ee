using System.Numerics;
using Engine;

/// <summary>
/// The second slot's pool of payline segments, on the same object as its <see cref="SS007_ItemLine"/>:
/// 150 made when it wakes, handed out in order, parked at x 10000 when given back as a block.
/// The pool only grows; its segments live until the manager is destroyed.
/// </summary>
public sealed class SS007_LinesManager : Component
{
    private const int StartCount = 150;

    /// <summary>The manager in use. A destroyed one counts as none, so the next manager that wakes takes over.</summary>
    public static SS007_LinesManager? Instance;

    internal SS007_ItemLine? m_ItemLine;
    [NotCloned] internal List<RectTransform> m_linesList = new();
    internal int m_useCount;
    internal Vector3 m_vec3;

    /// <summary>The next free segment, or a new one (made under <paramref name="parent"/>) when all are in use.</summary>
    public RectTransform? GetLinesFromPool(SceneObject? linePrefab, Transform? parent)
    {
        RectTransform? segment;
        if (m_useCount < m_linesList.Count)
        {
            segment = m_linesList[m_useCount];
        }
        else
        {
            segment = Make(linePrefab, parent);
            if (segment is null) return null;
            segment.LocalScale = Vector3.One;
            m_linesList.Add(segment);
        }
        m_useCount++;
        return segment;
    }

    /// <summary>Parks every segment in use and marks them all free.</summary>
    public void RemoveAllLinesFromPool()
    {
        for (int i = 0; i < m_useCount && i < m_linesList.Count; i++)
            if (m_linesList[i].IsAlive()) m_linesList[i].LocalPosition = m_vec3;
        m_useCount = 0;
    }

    /// <summary>Makes <paramref name="count"/> parked segments from the line component's template.</summary>
    public void CreateLines(int count)
    {
        var template = m_ItemLine.IsAlive() ? m_ItemLine!._linePrefab : null;
        if (template is null)
        {
            Log.Error("SS007_LinesManager.CreateLines: no SS007_ItemLine with a segment template on this object; no segments made");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (Make(template, Transform) is not { } segment) return;
            segment.LocalScale = Vector3.One;
            segment.LocalPosition = m_vec3;
            m_linesList.Add(segment);
        }
    }

    public void Init()
    {
        m_ItemLine = GetComponent<SS007_ItemLine>();
        m_vec3 = new Vector3(10000f, 0f, 0f);
        CreateLines(StartCount);
    }

    protected internal override void OnCreated()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            // A second manager in the scene: the first one stays in use.
            EngineObject.Destroy(this);
            return;
        }
        Instance = this;
        Init();
    }

    protected internal override void OnDestroyed()
    {
        foreach (var segment in m_linesList)
            if (segment.IsAlive()) EngineObject.Destroy(segment.SceneObject);
        m_linesList.Clear();
        m_useCount = 0;
    }

    internal static void ResetInstanceForTests() => Instance = null;

    private static RectTransform? Make(SceneObject? template, Transform? parent)
    {
        if (template is null) return null;
        var made = SceneObject.Clone(template, parent, keepWorld: true);
        if (made.Transform is RectTransform rt) return rt;
        Log.Error($"SS007_LinesManager: the segment template {Log.Shorten(template.Name)} is not a UI rectangle");
        EngineObject.Destroy(made);
        return null;
    }
}
