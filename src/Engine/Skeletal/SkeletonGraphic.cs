using System.Numerics;
using Engine.UI;

namespace Engine.Skeletal;

/// <summary>
/// A UI graphic that draws a skeleton: each slot's region attachment as a textured quad on its
/// bone, in slot order, the skeleton's origin at the rect's pivot. Every frame it advances its
/// animation state by the scaled frame time (times <see cref="TimeScale"/>), poses the skeleton
/// and rebuilds its mesh. Skeleton files come as text assets (<see cref="SkeletonJson"/>) or as
/// data set in code (<see cref="Data"/>).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    // A copy shares the (unchanging) data but poses and plays on its own.
    [NotCloned] private Skeleton? _skeleton;
    [NotCloned] private AnimationState? _state;

    public TextAsset? SkeletonJson { get; set; }

    /// <summary>The texture the attachments' texture rects refer to.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The animation set on track 0 when the graphic is first initialised (empty: none).</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>When set, the graphic only poses and draws; the state is advanced by whoever drives it.</summary>
    public bool Freeze { get; set; }

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    public SkeletonData? Data
    {
        get => _data ??= SkeletonJson is { } j ? Load(j) : null;
        set
        {
            _data = value;
            _skeleton = null;
            _state = null;
        }
    }

    public Skeleton? Skeleton => Initialize() ? _skeleton : null;

    public AnimationState? AnimationState => Initialize() ? _state : null;

    private SkeletonData? Load(TextAsset asset)
    {
        try
        {
            return SkeletonData.FromAsset(asset);
        }
        catch (SkeletonDataException e)
        {
            Log.Error($"SkeletonGraphic on \"{SceneObject.Name}\": {e.Message}");
            SkeletonJson = null;
            return null;
        }
    }

    /// <summary>Builds the skeleton and the state once; false without skeleton data.</summary>
    public bool Initialize()
    {
        if (_state is not null) return true;
        if (Data is not { } data) return false;
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data);
        if (!string.IsNullOrEmpty(StartingAnimation) && data.FindAnimation(StartingAnimation) is not null)
            _state.SetAnimation(0, StartingAnimation, StartingLoop);
        Pose();
        return true;
    }

    protected internal override void OnStarted() => Initialize();

    protected internal override void OnFrame()
    {
        if (!Initialize() || Freeze) return;
        _state!.Update(Time.Delta * TimeScale);
        Pose();
    }

    /// <summary>Applies the state to the skeleton and queues a mesh rebuild.</summary>
    public void Pose()
    {
        if (_state is null || _skeleton is null) return;
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
        MarkMeshDirty();
    }

    protected override void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (_skeleton is not { } sk) return;
        var data = sk.Data;
        for (int i = 0; i < data.Slots.Count; i++)
        {
            var slot = data.Slots[i];
            if (data.FindAttachment(i, sk.Attachments[i]) is not { } region) continue;
            var bone = sk.Bones[slot.Bone.Index];
            float r = region.Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = region.Width / 2, hh = region.Height / 2;
            Vector2 Corner(float x, float y) => bone.ToWorld(new Vector2(region.X + x * cos - y * sin, region.Y + x * sin + y * cos));
            var color = Color32.FromColor(Color * slot.Color * region.Color);
            var uv = region.Uv; // top-left origin; the mesh's texture coordinates count up from the bottom
            float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - uv.Y, vBottom = 1f - uv.Y - uv.Height;
            builder.AddQuad(
                new UiVertex(new Vector3(Corner(-hw, hh), 0), color, new Vector2(u0, vTop)),
                new UiVertex(new Vector3(Corner(hw, hh), 0), color, new Vector2(u1, vTop)),
                new UiVertex(new Vector3(Corner(hw, -hh), 0), color, new Vector2(u1, vBottom)),
                new UiVertex(new Vector3(Corner(-hw, -hh), 0), color, new Vector2(u0, vBottom)));
        }
    }
}
