/*
 * Exercises scene transforms: how position, turn and scale compose through parents, whether world
 * values stay right after changes higher up, how siblings and paths work, how UI rects are laid
 * out, and what cloning and staging do to a tree. Most tests build small trees with Make, change
 * them through public members and compare what is read back. Near is used where rounding is
 * expected and Assert.Equal where two reads must agree to the last bit. Some tests count scene
 * roots or journal entries, so they need a scene and a journal that hold nothing else at their
 * start.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class TransformTests : HostTest
{
    /// <summary>
    /// The distance is taken over the whole vector, so eps bounds the combined error of the three
    /// axes and not each one. A NaN in either vector fails the check, because the comparison is
    /// then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Attaches with keepWorld false, so the new node keeps its untouched local values and takes on
    /// the parent's pose. Without a parent the node stays a root.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void WorldStateComposesParentScaleRotationAndPosition()
    {
        var p = Make("p");
        p.Position = new Vector3(10, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        // The child's point goes through scale, then turn, then translation: (0,0,1) scales to
        // (0,0,2), the 90-degree yaw carries +Z onto +X giving (2,0,0), and the parent's position
        // makes it (12,0,0).
        var c = Make("c", p);
        c.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), c.Position);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.Position));
        Near(Vector3.UnitX, c.Forward);
        // A direction takes only the turn and keeps its length, while a vector takes the scale too
        // and comes out at length 2. Neither picks up the parent's offset of 10.
        Near(new Vector3(1, 0, 0), p.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), p.TransformVector(Vector3.UnitZ));
        Near(new Vector3(2, 2, 2), c.LossyScale);

        // Setting a world position has to run the parent's transform backwards: (10,4,0) less
        // (10,0,0) leaves (0,4,0), the yaw does not touch Y, and dividing by the scale of 2 gives
        // a local (0,2,0).
        c.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);

        // Moving the parent moves the child's cached world state.
        p.Position = Vector3.Zero;
        Near(new Vector3(0, 4, 0), c.Position);

        // ... and every level below it, each read before the move.
        var g = Make("g", c);
        // The scale of 2 at the top reaches two levels down: c is at height 4 and g adds 1 * 2,
        // giving 6. Lowering p by 6 puts g at 0, and zeroing c's local position then leaves -6 + 2
        // = -4.
        g.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 6, 0), g.Position);
        p.Position = new Vector3(0, -6, 0);
        Near(new Vector3(0, 0, 0), g.Position);
        c.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, -4, 0), g.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalState(bool keepWorld)
    {
        var p = Make("p");
        p.Position = new Vector3(5, 0, 0);
        p.EulerAngles = new Vector3(0, 0, 90);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = Make("c");
        c.Position = new Vector3(1, 1, 1);
        c.EulerAngles = new Vector3(0, 30, 0);

        // With keepWorld the local values must be recomputed, so the world scale stays 1 under a
        // parent of scale 2. Without it the local values stay as they were, and the same node now
        // has a world scale of 2.
        c.SetParent(p, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(1, 1, 1), c.Position);
            // The angles have been through a quaternion and back and are in degrees, so they get a
            // wider tolerance than positions.
            Near(new Vector3(0, 30, 0), c.EulerAngles, 1e-2f);
            Near(Vector3.One, c.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), c.LocalPosition);
            Near(new Vector3(1, 1, 1) * 2f, c.LossyScale);
        }
        Assert.Same(p, c.Parent);
        // A node that gains a parent must leave the scene's root list, or a walk over the roots
        // would reach it twice.
        Assert.DoesNotContain(Scenes.Active.Roots, r => r.Name == "c");
    }

    /// <summary>The world matrix composed from the local values up the chain, with nothing cached.</summary>
    private static Matrix4x4 Composed(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the factor written first is
        // applied first: scale, turn, translation, then the parent's matrix. Only local values and
        // Parent are read, which keeps this reference result independent of the world values under
        // test.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    /// <summary>
    /// Concatenate applies its first argument first, so the local turn comes before the parent's.
    /// The rotation is composed apart from the matrix because uneven scales under turned parents
    /// can shear the matrix, and a pure turn can't then be read back from it.
    /// </summary>
    private static Quaternion ComposedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, ComposedRotation(t.Parent));

    [Fact]
    public void Cached_world_state_follows_moves_turns_scales_and_reparenting_anywhere_up_the_chain()
    {
        // root -> a -> b -> leaf, and a second root; reads between changes fill the caches part by part.
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", a);
        var leaf = Make("leaf", b);
        var other = Make("other");
        var all = new[] { root, a, b, leaf, other };
        // The fixed seed gives the same run of changes and reads each time, so a failure at a
        // given step can be reproduced.
        var rng = new Random(7);
        // Maps a sample from 0 up to 1 onto -range up to range.
        float R(float range) => (rng.NextSingle() * 2f - 1f) * range;

        for (int step = 0; step < 400; step++)
        {
            var t = all[rng.Next(all.Length)];
            switch (rng.Next(7))
            {
                case 0: t.LocalPosition = new Vector3(R(5), R(5), R(5)); break;
                case 1: t.Position = new Vector3(R(5), R(5), R(5)); break;
                case 2: t.LocalEulerAngles = new Vector3(R(180), R(180), R(180)); break;
                // Each factor lies between 0.5 and 1.5 and so never reaches zero, which keeps the
                // matrices invertible for the world position setter and for WorldToLocal.
                case 3: t.LocalScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle()); break;
                // The angle here is in radians, so 3 reaches nearly half a turn either way, unlike
                // the Euler case, which works in degrees.
                case 4: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(3)); break;
                case 5:
                    // Move a node under another that is not below it, or to the root.
                    var to = all[rng.Next(all.Length)];
                    // The target must be neither the node itself nor below it, since that would
                    // close a loop in the chain. One allowed move in three goes to the root
                    // instead, and keepWorld is drawn at random so both ways of reparenting are
                    // mixed in.
                    if (to != t && !to.IsChildOf(t)) t.SetParent(rng.Next(3) == 0 ? null : to, keepWorld: rng.Next(2) == 0);
                    break;
                default: t.LocalPosition = Vector3.Zero; t.LocalRotation = Quaternion.Identity; t.LocalScale = Vector3.One; break;
            }
            // Read a few parts of a few nodes, in varying order.
            for (int k = 0; k < 3; k++)
            {
                var r = all[rng.Next(all.Length)];
                var expected = Composed(r);
                switch (rng.Next(4))
                {
                    case 0: Near(expected.Translation, r.Position, 1e-3f); break;
                    // A quaternion and its negative describe the same turn, so a dot product near
                    // 1 or near -1 passes.
                    case 1: Assert.True(Quaternion.Dot(ComposedRotation(r), r.Rotation) is > 0.9999f or < -0.9999f, $"rotation of {r.Name} at step {step}"); break;
                    // Sends a point out to world space and back, which catches an inverse that was
                    // not refreshed along with its matrix. The tolerance is wider because
                    // inverting a product of several scales enlarges rounding errors.
                    case 2: Near(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3), r.LocalToWorld), r.WorldToLocal), 1e-2f); break;
                    default:
                        var m = r.LocalToWorld;
                        Near(expected.Translation, m.Translation, 1e-3f);
                        // The translation alone would not reveal a stale turn or scale, so one
                        // transformed axis is compared as well.
                        Near(Vector3.TransformNormal(Vector3.UnitX, expected), Vector3.TransformNormal(Vector3.UnitX, m), 1e-3f);
                        break;
                }
            }
        }
    }

    [Fact]
    public void A_root_moved_by_its_world_position_carries_its_turn_and_scale_to_what_its_children_read()
    {
        var root = Make("root");
        var child = Make("child", root);
        child.LocalPosition = new Vector3(0, 0, 1);
        // This read matters: it makes the child work out its world position before the root moves,
        // so the next check would expose a value left over from here.
        Near(new Vector3(0, 0, 1), child.Position);

        // Unturned: the child follows by the translation alone.
        root.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), child.Position);

        // Turned, then moved twice without a read between: the child's point turns with the root.
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        root.Position = new Vector3(1, 0, 0);
        root.Position = new Vector3(2, 0, 0);
        // A root has no parent to convert through, so its position must come back exactly as it
        // was set.
        Assert.Equal(new Vector3(2, 0, 0), root.Position);
        Near(new Vector3(3, 0, 0), child.Position);
        Near(new Vector3(3, 0, 0), child.LocalToWorld.Translation);

        // Scaled and moved: the matrix and the position agree, and the inverse maps back.
        root.LocalScale = new Vector3(2, 2, 2);
        root.Position = new Vector3(-1, 4, 0);
        Near(new Vector3(1, 4, 0), child.Position);
        Assert.Equal(root.Position, root.LocalToWorld.Translation);
        Near(new Vector3(0, 0, 1), root.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void A_child_moved_by_its_world_position_under_a_translating_parent_reads_as_computed_and_follows_the_parent()
    {
        var group = Make("group");
        group.Position = new Vector3(1.7f, -2.3f, 0.9f);
        var fish = Make("fish", group);
        var body = Make("body", fish);
        body.LocalPosition = new Vector3(0, 0.5f, 0);

        fish.Position = new Vector3(10.1f, 3.3f, -0.2f);
        // Under a parent that only translates, the local value is the world value less the
        // parent's position. Adding it back can differ from the 10.1 that was set in the last
        // bits, so the exact check is against the sum and not against the number assigned.
        var local = fish.LocalPosition;
        Assert.Equal(local + group.Position, fish.Position);
        Assert.Equal(fish.Position, fish.LocalToWorld.Translation);
        Near(new Vector3(10.1f, 3.8f, -0.2f), body.Position);

        // Moved again with nothing read between, then the group moves: the fish and what is below it follow.
        fish.Position = new Vector3(-4, 1, 0);
        group.Position = new Vector3(100, 0, 0);
        Near(new Vector3(-4 - 1.7f + 100, 1 + 2.3f, -0.9f), fish.Position);
        Near(fish.Position + new Vector3(0, 0.5f, 0), body.Position);

        // Under a turned parent the world position is converted through the parent's matrix instead.
        group.LocalEulerAngles = new Vector3(0, 90, 0);
        fish.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), fish.Position);
        Near(new Vector3(5, 5, 5), group.TransformPoint(fish.LocalPosition));
    }

    [Fact]
    public void The_position_and_the_matrix_translation_agree_exactly_whichever_is_read_first()
    {
        // The uneven scale and three-axis turn make rounding likely, so a position and a matrix
        // translation worked out by different arithmetic would tend to differ in the last bits.
        // Changing the local position between the two halves forces a fresh result, read once
        // position first and once matrix first.
        var p = Make("p");
        p.LocalEulerAngles = new Vector3(10, 20, 30);
        p.LocalScale = new Vector3(1.5f, 0.7f, 2f);
        p.Position = new Vector3(0.3f, -7.1f, 2.2f);
        var c = Make("c", p);
        c.LocalPosition = new Vector3(1.1f, 2.3f, -0.7f);
        var first = c.Position;
        Assert.Equal(first, c.LocalToWorld.Translation);
        c.LocalPosition = new Vector3(-4.1f, 0.3f, 9.7f);
        var matrixFirst = c.LocalToWorld.Translation;
        Assert.Equal(matrixFirst, c.Position);
    }

    [Fact]
    public void Euler_angles_give_the_same_turn_as_yaw_pitch_roll()
    {
        // The samples cover no turn, each axis alone, all three mixed, and an angle of -720
        // degrees, which is two full turns and must act as none.
        foreach (var e in new[] { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(30, 0, 0), new Vector3(0, 0, -45), new Vector3(10, 200, 300), new Vector3(-720, 33, 0.5f) })
        {
            var expected = Quaternion.CreateFromYawPitchRoll(e.Y * MathUtil.Deg2Rad, e.X * MathUtil.Deg2Rad, e.Z * MathUtil.Deg2Rad);
            var q = MathUtil.FromEulerDegrees(e);
            // The sign of the dot product is dropped because q and -q are the same turn; the
            // length check then makes sure the result is a unit quaternion.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.99999f, $"{e}: {q} against {expected}");
            Assert.Equal(1f, q.Length(), 1e-5f);
        }
    }

    [Fact]
    public void ParentCannotBeItselfOrADescendant()
    {
        var a = Make("a");
        var b = Make("b", a);
        // Either call would make a chain that leads back to itself, and a walk up the parents,
        // such as the one in Composed, would not end.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void SiblingOrderFindAndPaths()
    {
        var root = Make("root");
        var x = Make("x", root);
        var y = Make("y", root);
        var z = Make("z", root);
        Make("leaf", y);
        z.SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        // An index past the end is clamped to the last place, so 99 becomes 2 among three children
        // and the order is then z, y, x.
        x.SiblingIndex = 99;
        Assert.Equal(2, x.SiblingIndex);
        // Find follows a path from the node's direct children, so a bare "leaf" misses the
        // grandchild that FindDeep reaches.
        Assert.Equal("leaf", root.Find("y/leaf")?.Name);
        Assert.Null(root.Find("leaf"));
        Assert.Equal("leaf", root.FindDeep("leaf")?.Name);
        Assert.Equal("root/y/leaf", root.Find("y/leaf")!.HierarchyPath);
        // The scene-wide search accepts a path with or without a leading slash, and a bare name
        // matches below the roots too. Deactivating y hides its leaf from that search although the
        // leaf itself was not switched off.
        Assert.Same(y.SceneObject, SceneObject.Find("root/y"));
        Assert.Same(y.SceneObject, SceneObject.Find("/root/y"));
        Assert.Equal("leaf", SceneObject.Find("leaf")?.Name);
        y.SceneObject.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
    }

    /// <summary>
    /// Has no behaviour; it exists so that a component can be added to a child and destroyed again.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void The_child_list_version_moves_with_every_change_of_which_children_a_walk_finds_and_only_then()
    {
        var p = Make("p");
        var other = Make("other");
        var a = Make("a", p);
        var b = Make("b", p);
        var grandchild = Make("g", a);
        // The entries run in order on one tree, each starting from what the last one left. For
        // example, b has to stand behind a for the reorder to change anything, and it must leave p
        // before it can be moved back in. Keep the destruction of a last, since earlier entries
        // still use it.
        var changes = new (string What, Action Do, bool Moves)[]
        {
            ("a child moved", () => a.LocalPosition = new Vector3(1, 2, 3), false),
            ("a grandchild added", () => Make("g2", a), false),
            ("a grandchild deactivated", () => grandchild.SceneObject.SetActive(false), false),
            ("a child added", () => Make("c", p), true),
            ("a child reordered", () => b.SetAsFirstSibling(), true),
            ("a child deactivated", () => a.SceneObject.SetActive(false), true),
            ("a child activated", () => a.SceneObject.SetActive(true), true),
            ("the parent deactivated", () => p.SceneObject.SetActive(false), true),
            ("the parent activated", () => p.SceneObject.SetActive(true), true),
            ("a component added to a child", () => b.SceneObject.AddComponent<Marker>(), true),
            ("a component destroyed on a child", () => EngineObject.DestroyNow(b.SceneObject.GetComponent<Marker>()), true),
            ("a child moved to another parent", () => b.SetParent(other, false), true),
            ("a child moved in", () => b.SetParent(p, false), true),
            ("a child destroyed", () => EngineObject.DestroyNow(a.SceneObject), true),
        };
        foreach (var (what, change, moves) in changes)
        {
            int before = p._childrenVersion;
            change();
            // Only inequality is checked, so a change may raise the version by more than one step,
            // but one marked false must leave it untouched.
            Assert.True(moves == (p._childrenVersion != before), what);
        }
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        var t = Make("t");
        t.Position = new Vector3(1, 0, 0);
        // The offset to the target is (0,0,-5), which normalizes to -Z. As the line of sight is
        // level, up must stay at +Y.
        t.LookAt(new Vector3(1, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void RectTransformLaysOutInItsParentsRect()
    {
        var canvas = new SceneObject("canvas", withRectTransform: true).Transform as RectTransform;
        canvas!.SizeDelta = new Vector2(800, 600);
        var panel = (RectTransform)new SceneObject("panel", withRectTransform: true).Transform;
        panel.SetParent(canvas, false);

        // Stretched over the parent with a 10-pixel margin.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10, 10);
        panel.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(780, 580), panel.Size);
        Near(Vector3.Zero, panel.LocalPosition);

        // A button pinned to the panel's top-right corner, pivot at its own top-right.
        var button = (RectTransform)new SceneObject("button", withRectTransform: true).Transform;
        button.SetParent(panel, false);
        // The panel's top-right corner lies half its size from its centre, at (390, 290). With the
        // pivot at the button's own top-right, its rect extends left and down from there, which
        // makes the rect's origin negative.
        button.AnchorMin = button.AnchorMax = Vector2.One;
        button.Pivot = Vector2.One;
        button.SizeDelta = new Vector2(100, 40);
        Near(new Vector3(390, 290, 0), button.LocalPosition);
        Assert.Equal(new Rect(-100, -40, 100, 40), button.Rect);

        // The parent's rect drives the children.
        canvas.SizeDelta = new Vector2(1000, 600);
        Assert.Equal(new Vector2(980, 580), panel.Size);
        Near(new Vector3(490, 290, 0), button.LocalPosition);
        Near(new Vector3(490, 290, 0), button.Position);

        // Writing the local position has to update the anchored one, which is measured from the
        // anchor: 0 - 490 and 0 - 290.
        button.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(-490, -290), button.AnchoredPosition);
        // Both anchors are at one point, so the size delta equals the size itself. The pivot stays
        // at (0,0,5), which puts the lower-left corner, first in the span, at (-50,-50,5).
        button.SetSize(new Vector2(50, 50));
        Assert.Equal(new Vector2(50, 50), button.SizeDelta);
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        Near(new Vector3(-50, -50, 5), corners[0]);
        Assert.True(button.ContainsWorldPoint(new Vector3(-25, -25, 5)));
    }

    /// <summary>
    /// Each field stands for one case the clone must handle: plain values, references into and out
    /// of the cloned tree, a list and an array that must not be shared, a readonly list, and a
    /// field marked to be left out.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Count;
        public string Label = "";
        public Transform? Inside;
        public Transform? Outside;
        public List<SceneObject> Items = new();
        public int[] Numbers = [];
        public readonly List<int> Fixed = new();
        [NotCloned] public int Skipped;
        /// <summary>
        /// Starts at -1, a value Count does not take in the test, so a clone whose OnCreated never
        /// ran can be told from one created before its state was copied, which would show 0.
        /// </summary>
        public int CreatedSeenCount = -1;

        protected internal override void OnCreated() => CreatedSeenCount = Count;
    }

    [Fact]
    public void CloneCopiesEveryComponentsStateAndRemapsReferencesInsideTheTree()
    {
        var outside = Make("outside");
        var root = new SceneObject("root") { Layer = 5, Tag = "Enemy" };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The child is switched off and its component disabled before cloning, to show that both
        // flags carry over separately.
        child.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.Count = 7;
        h.Label = "x";
        h.Inside = child.Transform;
        h.Outside = outside;
        h.Items.Add(child);
        h.Numbers = [1, 2];
        h.Fixed.Add(4);
        h.Skipped = 9;
        var disabled = child.AddComponent<Recorder>();
        disabled.Enabled = false;

        var copy = SceneObject.Clone(root);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0);

        Assert.Equal("root (Clone)", copy.Name);
        Assert.Equal((5, "Enemy"), (copy.Layer, copy.Tag));
        Assert.Equal((7, "x", 0), (ch.Count, ch.Label, ch.Skipped));
        Assert.Equal(7, ch.CreatedSeenCount); // created after its state was copied
        // References to objects within the tree point to their copies, while the one to an object
        // outside still names the same object.
        Assert.Same(copyChild, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copyChild.SceneObject, Assert.Single(ch.Items));
        Assert.NotSame(h.Items, ch.Items);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal([1, 2], ch.Numbers);
        Assert.Equal([4], ch.Fixed);
        Assert.NotSame(h.Fixed, ch.Fixed);
        Assert.False(copyChild.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.LocalPosition);
        Assert.False(copyChild.SceneObject.GetComponent<Recorder>()!.Enabled);
        Assert.True(copy.ActiveInHierarchy);
        // The roots are outside, root and the copy; the copied child hangs under its own parent
        // and must not be counted.
        Assert.Equal(3, Scenes.Active.RootCount);
    }

    /// <summary>A counted handle: each holder owns one use.</summary>
    private sealed class CountedHandle : ICloneOwned
    {
        public int Uses = 1;

        public object? CopyForClone()
        {
            Uses++;
            return this;
        }
    }

    private sealed class Containers : Component
    {
        public Dictionary<string, SceneObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Transform> Seen = new();
        public Queue<int> Pending = new();
        public Stack<string> Trail = new();
        public List<List<SceneObject>> Groups = new();
        public Transform?[][] Grid = [];
        public CountedHandle? Handle;
        public List<CountedHandle> Handles = new();
        [NotCloned] public readonly Dictionary<string, int> Own = new();
    }

    [Fact]
    public void A_clone_owns_its_containers_filled_as_the_originals_were_and_its_own_uses_of_counted_handles()
    {
        var outside = Make("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        // One container of each kind is filled, with references both inside and outside the tree,
        // a nested list, and a null in the grid that the copy must get past.
        var c = root.AddComponent<Containers>();
        c.ByName["Child"] = child;
        c.ByName["Outside"] = outside.SceneObject;
        c.Seen.Add(child.Transform);
        c.Seen.Add(outside);
        c.Pending.Enqueue(1);
        c.Pending.Enqueue(2);
        c.Trail.Push("a");
        c.Trail.Push("b");
        c.Groups.Add([child]);
        c.Grid = [[child.Transform, null]];
        c.Handle = new CountedHandle();
        c.Handles.Add(c.Handle);
        c.Own["x"] = 1;

        var copy = SceneObject.Clone(root);
        var cc = copy.GetComponent<Containers>()!;
        var copyChild = copy.Transform.GetChild(0);

        Assert.NotSame(c.ByName, cc.ByName);
        Assert.Same(copyChild.SceneObject, cc.ByName["child"]); // the comparer came along
        Assert.Same(outside.SceneObject, cc.ByName["Outside"]);
        Assert.NotSame(c.Seen, cc.Seen);
        Assert.True(cc.Seen.SetEquals([copyChild, outside]));
        Assert.NotSame(c.Pending, cc.Pending);
        Assert.Equal([1, 2], cc.Pending);
        // A stack lists its top first, so copying it by pushing the items in that order would turn
        // it round and give a, b here.
        Assert.Equal(["b", "a"], cc.Trail);
        Assert.NotSame(c.Groups[0], cc.Groups[0]);
        Assert.Same(copyChild.SceneObject, Assert.Single(cc.Groups[0]));
        Assert.NotSame(c.Grid[0], cc.Grid[0]);
        Assert.Same(copyChild, cc.Grid[0][0]);
        Assert.Empty(cc.Own);
        // the copy's field and its list entry each took a use of their own
        Assert.Same(c.Handle, cc.Handle);
        // The count starts at 1 for the creator, and adding the handle to the list does not raise
        // it. Cloning then takes one use for the field and one for the list entry, giving 3.
        Assert.Equal(3, c.Handle.Uses);

        // what the copy does to its containers never reaches the original
        cc.ByName.Clear();
        cc.Seen.Clear();
        cc.Pending.Dequeue();
        Assert.Equal(2, c.ByName.Count);
        Assert.Equal(2, c.Seen.Count);
        Assert.Equal([1, 2], c.Pending);
    }

    [Fact]
    public void StagedObjectsGetNoLifecycleUntilUnstaged()
    {
        var o = new SceneObject("a", staged: true);
        o.AddComponent<Recorder>();
        // This object is not staged, so its component is created and enabled straight away and
        // then disabled when it moves under the staged parent.
        var child = new SceneObject("b");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(o.Transform);
        Assert.Equal(["b:created", "b:enabled", "b:disabled"], Journal.Entries);
        Journal.Entries.Clear();
        Host.Step();
        Assert.Empty(Journal.Entries);
        // Unstaging creates and enables a's component for the first time. The one on b was already
        // created, so it is only enabled again.
        o.Unstage();
        Assert.Equal(["a:created", "a:enabled", "b:enabled"], Journal.Entries);
    }
}
