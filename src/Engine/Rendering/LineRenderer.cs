using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Draws a strip of connected segments through its points: in world space (<see cref="UseWorldSpace"/>,
/// the default) or in its object's own space. The width and the colour run from the first point's
/// <see cref="StartWidth"/> and <see cref="StartColor"/> to the last point's end values, tinted by
/// the material's "color" and textured by its "texture" along the line. The window device draws it
/// in the 3D stage as bands facing the camera; headless it keeps its points.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();

    /// <summary>Whether the points are world positions (true) or positions in the object's own space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            else
            {
                _positions.EnsureCapacity(value);
                while (_positions.Count < value) _positions.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>The points as they were set (in the line's space).</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Sets one existing point; an index outside 0..<see cref="PositionCount"/>-1 throws.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_positions.Count} points");
        _positions[index] = position;
    }

    /// <summary>Replaces every point: the count becomes the given list's.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions is List<Vector3> list)
        {
            SetPositions(CollectionsMarshal.AsSpan(list));
            return;
        }
        _positions.Clear();
        _positions.EnsureCapacity(positions.Count);
        for (int i = 0; i < positions.Count; i++) _positions.Add(positions[i]);
    }

    /// <summary>Replaces every point with a copy of <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>The width at a fraction of the way along the points (0 first, 1 last).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>Writes the points in world space into <paramref name="into"/> (its count becomes <see cref="PositionCount"/>).</summary>
    public void GetWorldPositions(List<Vector3> into)
    {
        into.Clear();
        if (UseWorldSpace)
        {
            into.AddRange(_positions);
            return;
        }
        var m = Transform.LocalToWorld;
        foreach (var p in _positions) into.Add(Vector3.Transform(p, m));
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorld;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            foreach (var local in _positions)
            {
                var p = UseWorldSpace ? local : Vector3.Transform(local, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float pad = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth));
            return new Bounds((min + max) * 0.5f, max - min + new Vector3(pad));
        }
    }
}
