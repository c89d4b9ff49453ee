/*
 * Checks rays, sphere sweeps, shape overlaps, contact calls and 2D point tests against scenes
 * small enough to work out by hand. Queries are asked directly after placing or changing
 * colliders, while contacts appear when Host.Step runs a physics step, for which FixedStep is set
 * to one step a frame. Contact calls are read back from a ContactLog on one object or, where the
 * order between objects matters, from the shared Journal. Colliders are ordered by when they were
 * enabled, so the order in which a test creates them is part of its expected result.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class PhysicsQueryTests : HostTest
{
    /// <summary>
    /// Position, layer and settings are applied while the object is staged, so the collider goes
    /// live complete. Unstage comes before the return, which makes the order of calls to Place the
    /// order of enabling.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, Action<T>? setUp = null, int layer = 0) where T : Collider, new()
    {
        var o = new SceneObject(name, staged: true) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setUp?.Invoke(c);
        o.Unstage();
        return c;
    }

    /// <summary>
    /// Distances follow from the sizes set in the test: a sphere of radius 1 seen from 10 away
    /// gives 9, a capsule of height 3 has its top at 1.5 and gives 8.5. The turned box is met at a
    /// vertical edge, √2 from its centre, where two faces tie; the normal says which one is
    /// reported. The mesh is hit from both sides, with the normal turned towards the ray.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Rays => new()
    {
        // shape, ray origin, ray direction, expected distance, expected normal
        { "sphere", new Vector3(0, 0, -10), Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 10, 0), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "turned box", new Vector3(-10, 0, 0), Vector3.UnitX, 10f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "capsule side", new Vector3(-10, 0.5f, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { "capsule cap", new Vector3(0, 10, 0), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "mesh", new Vector3(0.2f, 5, 0.3f), -Vector3.UnitY, 5f, Vector3.UnitY },
        { "mesh from below", new Vector3(0.2f, -5, 0.3f), Vector3.UnitY, 5f, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_hit_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // Both capsule rays share one collider, and both mesh rays fall through to the default.
        Collider c = shape switch
        {
            "sphere" => Place<SphereCollider>("s", Vector3.Zero, s => s.Radius = 1f),
            "box" => Place<BoxCollider>("b", Vector3.Zero, b => b.Size = new Vector3(2)),
            "turned box" => Place<BoxCollider>("b", Vector3.Zero, b => { b.Size = new Vector3(2); b.Transform.EulerAngles = new Vector3(0, 45, 0); }),
            "capsule side" or "capsule cap" => Place<CapsuleCollider>("c", Vector3.Zero, c => { c.Radius = 0.5f; c.Height = 3f; }),
            _ => Place<MeshCollider>("m", Vector3.Zero, m => m.Mesh = Quad()),
        };
        Assert.True(Physics.Raycast(new Ray(origin, direction), out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(origin + direction * distance, hit.Point) < 1e-3f);
    }

    /// <summary>A 2 × 2 square in the XZ plane at y = 0.</summary>
    internal static Mesh Quad() => new("quad", [new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)], [0, 2, 1, 1, 2, 3]);

    [Fact]
    public void Rays_respect_distance_mask_triggers_and_start_inside()
    {
        var near = Place<SphereCollider>("near", new Vector3(0, 0, 5), layer: 3);
        var far = Place<SphereCollider>("far", new Vector3(0, 0, 10), s => s.IsTrigger = true);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The near sphere's surface is at 4.5, just beyond this limit.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 4f));
        // With layer 3 masked out the ray passes the near sphere and hits the far one, although
        // that is a trigger; triggers count unless they are excluded.
        Assert.True(Physics.Raycast(ray, out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        Assert.False(Physics.Raycast(ray, out _, layerMask: ~(1 << 3), includeTriggers: false));
        // Starting inside a collider does not hit it; the ray goes on to the next one.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out hit));
        Assert.Same(far, hit.Collider);
        // A zero direction leads nowhere, so the query reports no hit instead of failing.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));

        // A hit reports the collider's body object when there is one.
        Assert.Same(far.SceneObject, hit.SceneObject);
        var part = Place<SphereCollider>("part", new Vector3(0, 0, 2), s => s.Radius = 0.2f, layer: 4);
        var body = new SceneObject("body").AddComponent<KinematicBody>();
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 4));
        // Without a body the hit names the collider's own object, and Body is null.
        Assert.Equal((part.SceneObject, null), (hit.SceneObject, hit.Body));
        // Parenting alone is enough to attach the collider to the body; no step runs before the
        // next ray sees it.
        part.Transform.SetParent(body.Transform);
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 4));
        Assert.Equal((part, body.SceneObject, body), (hit.Collider, hit.SceneObject, hit.Body));

        // A moved object is seen where it is now, without a physics step in between.
        near.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(Physics.Raycast(ray, out hit, layerMask: 1 << 3));
        Assert.Equal(19.5f, hit.Distance, 4);
        near.Enabled = false;
        Assert.False(Physics.Raycast(ray, out _, layerMask: 1 << 3));
    }

    [Fact]
    public void Equal_distances_go_to_the_collider_enabled_first_in_rays_and_sweeps()
    {
        // Both spheres have the same place and size, so distance can't separate them and the order
        // of enabling decides.
        var first = Place<SphereCollider>("first", new Vector3(0, 0, 5));
        var second = Place<SphereCollider>("second", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(first, hit.Collider);
        Assert.Equal(["first", "second"], Physics.SphereCastAll(ray, 0.25f).Select(h => h.Collider.Name));

        first.Enabled = false;
        first.Enabled = true; // enabled again: now the later one
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(second, hit.Collider);
        Assert.Equal(["second", "first"], Physics.SphereCastAll(ray, 0.25f).Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_sphere_sweep_lists_every_hit_nearest_first()
    {
        // This one already touches the sweep's sphere at the start, which is reported as a hit at
        // distance 0.
        Place<SphereCollider>("overlapping", new Vector3(0.5f, 0, 0));
        Place<BoxCollider>("box", new Vector3(0, 0, 10));
        Place<SphereCollider>("beside", new Vector3(1.2f, 0, 5)); // missed by a ray, met by the sweep's radius
        // The centre is √2 off the path and the radii add up to 1.5, so contact comes √(2.25 - 2)
        // = 0.5 before z = 15, at 14.5.
        Place<SphereCollider>("corner", new Vector3(1f, 1f, 15), s => s.Radius = 0.5f);
        Place<SphereCollider>("too wide", new Vector3(3f, 0, 7));
        Place<SphereCollider>("too far", new Vector3(0, 0, 40));
        Place<BoxCollider>("behind", new Vector3(0, 0, -5));

        var hits = Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 1f, maxDistance: 30f);
        Assert.Equal(["overlapping", "beside", "box", "corner"], hits.Select(h => h.Collider.Name));
        Assert.Equal(0f, hits[0].Distance);
        // The radii add up to 1.5 and the centre is 1.2 off the path: √(2.25 - 1.44) = 0.9, so the
        // sweep stops at 4.1.
        Assert.Equal(5f - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f), hits[1].Distance, 3);
        // Distance is how far the sphere's centre travels: the front face at 9.5 less the radius
        // of 1. The point, in contrast, lies on the box.
        Assert.Equal(8.5f, hits[2].Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9.5f), hits[2].Point);
        Assert.Equal(-Vector3.UnitZ, hits[2].Normal);
        Assert.Equal(14.5f, hits[3].Distance, 3);

        var list = new List<RaycastHit>();
        Assert.Equal(4, Physics.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), 1f, list, 30f));
        // Within 6 units there are the overlap at 0 and "beside" at 4.1. The same list is passed
        // again, and the result counts this sweep alone.
        Assert.Equal(2, Physics.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), 1f, list, 6f));
    }

    [Fact]
    public void A_sweep_past_a_box_corner_follows_the_rounded_edge()
    {
        // Its nearest edge passes 0.8·√2 ≈ 1.13 from the path: outside the sweep, though inside the grown box.
        Place<BoxCollider>("missed", new Vector3(1.3f, 1.3f, 10));
        Assert.Empty(Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 1f));
        // Edge 0.7·√2 ≈ 0.99 from the path: the sphere first touches the front corner (0.7, 0.7, 19.5).
        Place<BoxCollider>("grazed", new Vector3(1.2f, 1.2f, 20));
        var hit = Assert.Single(Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 1f));
        // The squared distance from the path to the edge is 2 × 0.7² = 0.98, so the centre stops
        // √0.02 ≈ 0.14 short of the corner's z.
        Assert.Equal(19.5f - MathF.Sqrt(1f - 0.98f), hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.7f, 0.7f, 19.5f), hit.Point) < 1e-3f);
    }

    /// <summary>
    /// The turned box reaches 0.707 along X and the sphere adds 0.4, so they meet up to 1.107: 1.1
    /// touches and 1.3 doesn't. For the capsule and the mesh it is the box's top at 0.5 that
    /// decides.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Overlaps => new()
    {
        // a unit box at the origin, turned 45° about Y, against another collider at a position
        { "box", new Vector3(1.15f, 0, 0), true },    // the turned corner (x = 0.707) pokes into the other's face
        { "box", new Vector3(0.9f, 0, 0.9f), false }, // bounds overlap, but face to face along the diagonal there is a gap
        { "sphere", new Vector3(1.1f, 0, 0), true },
        { "sphere", new Vector3(1.3f, 0, 0), false },
        { "capsule", new Vector3(0, 1.9f, 0), true },  // the capsule's lower cap (down to y = 0.4) dips into the box's top
        { "capsule", new Vector3(0, 2.1f, 0), false },
        { "mesh", new Vector3(0, 0.4f, 0), true },
        { "mesh", new Vector3(0, 0.8f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Shapes_touch_by_their_true_outline(string other, Vector3 at, bool touching)
    {
        Time.FixedStep = 1f / 60f;
        var box = Place<BoxCollider>("box", Vector3.Zero, b =>
        {
            b.Transform.EulerAngles = new Vector3(0, 45, 0);
            // One trigger in the pair is enough for trigger calls, so the other colliders stay
            // solid.
            b.IsTrigger = true;
        });
        // A pair touches only if one side has a body, so the box gets one and the other shapes
        // need none.
        box.SceneObject.AddComponent<KinematicBody>();
        var log = box.SceneObject.AddComponent<ContactLog>();
        switch (other)
        {
            case "box": Place<BoxCollider>("other", at); break;
            case "sphere": Place<SphereCollider>("other", at, s => s.Radius = 0.4f); break;
            case "capsule": Place<CapsuleCollider>("other", at, c => { c.Radius = 0.3f; c.Height = 3f; }); break;
            default: Place<MeshCollider>("other", at, m => m.Mesh = Quad()); break;
        }
        Host.Step();
        Assert.Equal(touching ? ["trigger enter other"] : [], log.Calls);
    }
}

/// <summary>Writes every contact call it gets, as "kind call other".</summary>
internal sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs after the call has been written down, so a test can switch things off or throw in the
    /// middle of the reporting and still see that the call arrived.
    /// </summary>
    public Action<Collider>? OnEnter;

    public void OnTriggerEnter(Collider other)
    {
        Calls.Add("trigger enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => Calls.Add("trigger stay " + other.Name);

    public void OnTriggerExit(Collider other) => Calls.Add("trigger exit " + other.Name);

    public void OnCollisionEnter(Collision c)
    {
        Calls.Add("collision enter " + c.Collider.Name);
        OnEnter?.Invoke(c.Collider);
    }

    public void OnCollisionStay(Collision c) => Calls.Add("collision stay " + c.Collider.Name);

    public void OnCollisionExit(Collision c) => Calls.Add("collision exit " + c.Collider.Name);
}

public sealed class PhysicsContactTests : HostTest
{
    /// <summary>
    /// The bullet is the moving side, with a trigger and the body the pair needs; the fish is a
    /// solid box without a body that stays at the origin.
    /// </summary>
    private readonly SphereCollider _bullet;
    private readonly ContactLog _bulletLog;
    private readonly BoxCollider _fish;
    private readonly ContactLog _fishLog;

    public PhysicsContactTests()
    {
        Time.FixedStep = 1f / 60f; // one physics step per frame
        var bullet = new SceneObject("bullet");
        // The bullet starts well apart. With a radius of 0.5 against a half width of 0.5, the two
        // touch while x is within 1 of zero.
        bullet.Transform.Position = new Vector3(-10, 0, 0);
        _bullet = bullet.AddComponent<SphereCollider>();
        _bullet.IsTrigger = true;
        bullet.AddComponent<KinematicBody>();
        _bulletLog = bullet.AddComponent<ContactLog>();
        var fish = new SceneObject("fish");
        _fish = fish.AddComponent<BoxCollider>();
        _fishLog = fish.AddComponent<ContactLog>();
    }

    /// <summary>
    /// One move and one step, so a contact can add at most one call to each side's log.
    /// </summary>
    private void MoveBulletTo(float x)
    {
        _bullet.Transform.Position = new Vector3(x, 0, 0);
        Host.Step();
    }

    [Fact]
    public void A_contact_enters_stays_every_step_and_exits_on_both_sides()
    {
        // Apart at -3, entering at -0.5, staying at 0 and 0.5, leaving at 3; the move to 4 shows
        // that the exit isn't repeated.
        MoveBulletTo(-3);
        MoveBulletTo(-0.5f);
        MoveBulletTo(0);
        MoveBulletTo(0.5f);
        MoveBulletTo(3);
        MoveBulletTo(4);
        Assert.Equal(["trigger enter fish", "trigger stay fish", "trigger stay fish", "trigger exit fish"], _bulletLog.Calls);
        Assert.Equal(["trigger enter bullet", "trigger stay bullet", "trigger stay bullet", "trigger exit bullet"], _fishLog.Calls);
        Assert.Equal(0, Physics.World.ContactCount);
    }

    [Fact]
    public void Two_solid_colliders_report_collisions_with_where_they_touch()
    {
        // With no trigger on either side the same movement is reported through the collision
        // calls.
        _bullet.IsTrigger = false;
        MoveBulletTo(0.9f);
        MoveBulletTo(0.8f);
        MoveBulletTo(3);
        Assert.Equal(["collision enter fish", "collision stay fish", "collision exit fish"], _bulletLog.Calls);
        Assert.Equal(["collision enter bullet", "collision stay bullet", "collision exit bullet"], _fishLog.Calls);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    [InlineData("deactivate the other side")]
    public void A_contact_ends_silently_when_a_side_is_switched_off(string how)
    {
        // The first step gives the enter and the second a stay, so the contact is well established
        // before a side goes off.
        MoveBulletTo(0);
        MoveBulletTo(0.1f);
        switch (how)
        {
            case "deactivate": _bullet.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(_bullet.SceneObject); break;
            case "disable collider": _bullet.Enabled = false; break;
            default: _fish.SceneObject.SetActive(false); break;
        }
        // Several steps are run so that an exit reported late would also show up in the logs.
        Host.Step(3);
        // A destroyed object is still there until the end of its frame, so that frame's step still sees it.
        string[] bulletCalls = how == "destroy" ? ["trigger enter fish", "trigger stay fish", "trigger stay fish"] : ["trigger enter fish", "trigger stay fish"];
        string[] fishCalls = how == "destroy" ? ["trigger enter bullet", "trigger stay bullet", "trigger stay bullet"] : ["trigger enter bullet", "trigger stay bullet"];
        Assert.Equal(bulletCalls, _bulletLog.Calls);
        Assert.Equal(fishCalls, _fishLog.Calls);
        Assert.Equal(0, Physics.World.ContactCount);

        if (how == "destroy") return;
        // Back on while still overlapping: a new contact begins.
        _bullet.SceneObject.SetActive(true);
        _bullet.Enabled = true;
        _fish.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal("trigger enter fish", _bulletLog.Calls[^1]);
    }

    [Fact]
    public void Ignoring_a_layer_pair_ends_contacts_silently_and_restoring_it_starts_them_again()
    {
        _bullet.SceneObject.Layer = 12;
        _fish.SceneObject.Layer = 9;
        MoveBulletTo(0);
        // The order of the two layers doesn't matter: set as 9 and 12, it is read back as 12 and 9
        // and lifted the same way.
        Physics.IgnoreLayerCollision(9, 12);
        Assert.True(Physics.GetIgnoreLayerCollision(12, 9));
        Host.Step(2);
        // The contact ended without an exit call, although the bullet never left the fish.
        Assert.Equal(["trigger enter fish"], _bulletLog.Calls);

        Physics.IgnoreLayerCollision(12, 9, false);
        Host.Step();
        // The bullet hasn't moved, so the second enter comes from lifting the rule alone.
        Assert.Equal(["trigger enter fish", "trigger enter fish"], _bulletLog.Calls);

        // Moving an object to an ignored layer ends its contact the same way.
        Physics.IgnoreLayerCollision(9, 13);
        _bullet.SceneObject.Layer = 13;
        Host.Step();
        Assert.Equal(["trigger enter fish", "trigger enter fish"], _bulletLog.Calls);
    }

    [Fact]
    public void A_layer_outside_the_matrix_is_logged_and_changes_nothing()
    {
        // One number lies below the valid range and one just above it. Each call logs an error and
        // returns, and asking about such a layer gives false.
        Physics.IgnoreLayerCollision(-1, 3);
        Physics.IgnoreLayerCollision(4, 32);
        Assert.False(Physics.GetIgnoreLayerCollision(-1, 3));
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Error).Count(t => t.Contains("layers are 0 to 31; nothing changed")));
        // The two objects still touch, so the refused calls didn't alter the rules for their
        // layer.
        MoveBulletTo(0);
        Assert.Single(_bulletLog.Calls);
    }

    [Fact]
    public void Only_pairs_with_a_body_touch_never_two_colliders_of_one_body_and_a_part_reports_to_its_body_too()
    {
        // Colliders are enabled in the order bullet, fish, wall, part, which gives the pair order
        // bullet-fish, bullet-wall, fish-part, wall-part. The bullet's four entries below follow
        // it.
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        var wallLog = wall.AddComponent<ContactLog>();
        var part = new SceneObject("part");
        // Passing false keeps the local position, so the part sits at the bullet's centre and
        // moves with it onto the fish and the wall.
        part.Transform.SetParent(_bullet.Transform, false);
        part.AddComponent<SphereCollider>().IsTrigger = true;
        var partLog = part.AddComponent<ContactLog>();
        MoveBulletTo(0);

        Assert.Equal(["trigger enter bullet", "trigger enter part"], _fishLog.Calls); // not the wall: neither has a body
        Assert.Equal(["trigger enter bullet", "trigger enter part"], wallLog.Calls);
        Assert.Equal(["trigger enter fish", "trigger enter wall"], partLog.Calls);  // not the bullet: the same body
        // The body's object hears its own contacts and its part's, in pair order.
        Assert.Equal(["trigger enter fish", "trigger enter wall", "trigger enter fish", "trigger enter wall"], _bulletLog.Calls);
    }

    [Fact]
    public void A_call_that_switches_off_the_other_side_ends_the_contact_there_and_a_throwing_call_is_contained()
    {
        // The bullet was enabled first, so it hears the contact first and can deactivate the fish
        // before the fish gets its own call.
        _bulletLog.OnEnter = other => other.SceneObject.SetActive(false);
        _fishLog.OnEnter = _ => throw new InvalidOperationException("boom");
        MoveBulletTo(0);
        // No stay or exit may follow on either side, because the contact ended with the
        // deactivation.
        Host.Step(2);
        Assert.Equal(["trigger enter fish"], _bulletLog.Calls);
        Assert.Empty(_fishLog.Calls); // deactivated before its turn came
        Assert.False(_fish.SceneObject.ActiveSelf);

        _bulletLog.OnEnter = null;
        _fish.SceneObject.SetActive(true);
        Host.Step();
        // The entry is written before the handler throws. The exception is logged once, and the
        // step completes.
        Assert.Equal(["trigger enter bullet"], _fishLog.Calls);
        Assert.Contains("boom", Host.CapturedLog.Texts(LogLevel.Exception).Single());
    }
}

/// <summary>Writes every contact call into the shared journal as "self:call other".</summary>
internal sealed class JournalContacts : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => Journal.Add(this, "enter " + other.Name);

    public void OnTriggerStay(Collider other) => Journal.Add(this, "stay " + other.Name);

    public void OnTriggerExit(Collider other) => Journal.Add(this, "exit " + other.Name);
}

/// <summary>Implements the enter call only; stay and exit are the interface's defaults.</summary>
internal sealed class EnterOnly : Component, ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => Journal.Add(this, "enter " + other.Name);
}

/// <summary>
/// Leaves out the enter call, the reverse of EnterOnly, so the two together cover all three calls.
/// </summary>
internal class StayAndExit : Component, ITriggerHandler
{
    public void OnTriggerStay(Collider other) => Journal.Add(this, "stay " + other.Name);

    public void OnTriggerExit(Collider other) => Journal.Add(this, "exit " + other.Name);
}

/// <summary>
/// Declares nothing itself: whoever works out which calls a handler implements has to look at
/// inherited methods too.
/// </summary>
internal sealed class StayAndExitHeir : StayAndExit;

/// <summary>
/// Uses the shared Journal instead of separate logs, because these tests are about the order of
/// calls across objects.
/// </summary>
public sealed class PhysicsContactOrderTests : HostTest
{
    public PhysicsContactOrderTests() => Time.FixedStep = 1f / 60f;

    /// <summary>
    /// The object is live from the start, so the collider takes its number when it is added here,
    /// and the order of calls to Ball is the pair order. Two balls touch when their centres are
    /// less than 1 apart.
    /// </summary>
    private static SphereCollider Ball(string name, float x, bool body)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.IsTrigger = true;
        if (body) o.AddComponent<KinematicBody>();
        o.AddComponent<JournalContacts>();
        return c;
    }

    /// <summary>
    /// Moves without stepping, so several balls can change places within one physics step.
    /// </summary>
    private static void MoveTo(Collider c, float x) => c.Transform.Position = new Vector3(x, 0, 0);

    [Fact]
    public void Many_contacts_report_enters_and_stays_in_pair_order_then_exits_in_pair_order_whatever_their_places_along_x()
    {
        // Enabled (numbered) in an order unlike their order along x.
        var c = Ball("c", 4f, body: true);
        var a = Ball("a", 0f, body: true);
        var x = Ball("x", 20f, body: false);
        var b = Ball("b", 0.6f, body: false);
        var d = Ball("d", 4.6f, body: false);
        Host.Step();
        Assert.Equal(["c:enter d", "d:enter c", "a:enter b", "b:enter a"], Journal.Entries);

        // c leaves d and reaches x; a stays with b; d now reaches a's side too late to matter.
        Journal.Entries.Clear();
        // At 19.5 c is 0.5 from x and far from d. Enters and stays share one run in pair order,
        // and the exits follow after all of them.
        MoveTo(c, 19.5f);
        Host.Step();
        Assert.Equal(["c:enter x", "x:enter c", "a:stay b", "b:stay a", "c:exit d", "d:exit c"], Journal.Entries);

        // Everything apart: exits in pair order (c-x before a-b).
        Journal.Entries.Clear();
        MoveTo(a, -10f);
        MoveTo(c, 40f);
        Host.Step();
        Assert.Equal(["c:exit x", "x:exit c", "a:exit b", "b:exit a"], Journal.Entries);
        Assert.Equal(0, Physics.World.ContactCount);
    }

    [Fact]
    public void Dozens_of_contacts_with_enabling_numbers_past_a_byte_still_report_in_pair_order()
    {
        // Numbers past 255: a collider switched on and off many times takes a new one each time.
        var spare = Ball("spare", -100f, body: false);
        // Each round uses up one number, so the colliders below start beyond 255 and an order
        // built on the lowest byte alone would go wrong.
        for (int i = 0; i < 300; i++)
        {
            spare.Enabled = false;
            spare.Enabled = true;
        }
        // Forty pairs along x, their first sides enabled from right to left with more numbers
        // used up in between, their second sides from left to right: pair order is far from x order.
        var firsts = new SphereCollider[40];
        for (int k = 39; k >= 0; k--)
        {
            firsts[k] = Ball("a" + k, 10f * k, body: true);
            // This happens at 32, 24, 16, 8 and 0, which spends 350 more numbers and spreads the
            // first sides over more than one byte's range.
            if (k % 8 == 0)
            {
                for (int i = 0; i < 70; i++)
                {
                    spare.Enabled = false;
                    spare.Enabled = true;
                }
            }
        }
        // Partners are 0.6 apart and touch; neighbouring pairs are 10 apart and don't.
        for (int k = 0; k < 40; k++) Ball("b" + k, 10f * k + 0.6f, body: false);
        Host.Step();
        var expected = new List<string>();
        // Pair order goes by the first side, and those were enabled from 39 down to 0, so the
        // expected list runs downwards too.
        for (int k = 39; k >= 0; k--) expected.AddRange(["a" + k + ":enter b" + k, "b" + k + ":enter a" + k]);
        Assert.Equal(expected, Journal.Entries);

        Journal.Entries.Clear();
        // The distance shrinks from 0.6 to 0.3, so the same forty pairs stay in contact and each
        // enter must turn into a stay.
        foreach (var first in firsts) MoveTo(first, first.Transform.Position.X + 0.3f);
        Host.Step();
        Assert.Equal(expected.Select(e => e.Replace(":enter ", ":stay ")), Journal.Entries);
        Assert.Equal(40, Physics.World.ContactCount);
    }

    [Fact]
    public void A_collider_switched_on_after_a_silent_one_went_off_hears_its_contacts()
    {
        Ball("t", 0f, body: true);
        var silent = new SceneObject("q");
        // Has a collider but no handler, so only t's side of this contact appears in the Journal.
        silent.AddComponent<SphereCollider>().IsTrigger = true;
        Host.Step();
        Host.Step();
        Assert.Equal(["t:enter q", "t:stay q"], Journal.Entries);
        // The newcomer takes the place the silent one left; what was known of that place's handlers is not its.
        Journal.Entries.Clear();
        silent.SetActive(false);
        // Placed within reach of t, so its first contact falls in the same step in which q is
        // missing.
        Ball("h", 0.4f, body: false);
        Host.Step();
        Assert.Equal(["t:enter h", "h:enter t"], Journal.Entries);
    }

    [Fact]
    public void A_separation_whose_collider_went_off_and_gave_its_place_to_another_ends_silently()
    {
        Ball("t", 0f, body: true);
        var x = Ball("x", 0.6f, body: false);
        Host.Step();
        Journal.Entries.Clear();
        // In the step where x leaves t, an enter call elsewhere switches x off and makes y, which takes x's place.
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(50f, 0, 0);
        p.AddComponent<SphereCollider>().IsTrigger = true;
        p.AddComponent<KinematicBody>();
        // Enters are reported before exits, so this runs while the exit of t and x is still
        // waiting. By the time its turn comes x is off, and its place belongs to y.
        p.AddComponent<ContactLog>().OnEnter = _ =>
        {
            x.SceneObject.SetActive(false);
            Ball("y", 0.4f, body: false);
        };
        Ball("q", 50.6f, body: false);
        // From here x is out of t's reach, which makes the separation due in the same step as the
        // contact of p and q.
        MoveTo(x, 10f);
        Host.Step();
        // p keeps its own ContactLog, so the Journal shows q's side only. There is no exit for x
        // and nothing yet from y.
        Assert.Equal(["q:enter p"], Journal.Entries);
        // y touches t from the next step on, as a contact of its own.
        Journal.Entries.Clear();
        Host.Step();
        Assert.Equal(["t:enter y", "y:enter t", "q:stay p"], Journal.Entries);
    }

    [Fact]
    public void A_handler_hears_only_the_contact_calls_it_implements_its_own_or_inherited()
    {
        var enters = new SceneObject("e");
        enters.AddComponent<SphereCollider>().IsTrigger = true;
        enters.AddComponent<KinematicBody>();
        enters.AddComponent<EnterOnly>();
        var later = new SceneObject("s");
        later.Transform.Position = new Vector3(0.5f, 0, 0);
        // This collider is solid, yet the calls are trigger calls because the other side is a
        // trigger.
        later.AddComponent<SphereCollider>();
        later.AddComponent<StayAndExitHeir>();
        Host.Step();
        Host.Step();
        later.Transform.Position = new Vector3(5f, 0, 0);
        Host.Step();
        // Three steps give an enter, a stay and an exit. Each shows up just on the side that
        // implements it: e for the first, s for the other two.
        Assert.Equal(["e:enter s", "s:stay e", "s:exit e"], Journal.Entries);
    }

    [Fact]
    public void A_contact_ended_by_a_call_is_neither_stayed_nor_exited_and_a_later_contact_starts_afresh()
    {
        // Two separate pairs: a-b is going to be ended from inside a call, and c-d shows that the
        // rest of the step isn't disturbed.
        var a = Ball("a", 0f, body: true);
        var b = Ball("b", 0.5f, body: false);
        var c = Ball("c", 10f, body: true);
        var d = Ball("d", 10.5f, body: false);
        Host.Step();
        Journal.Entries.Clear();

        // a's stay call switches b off: the a-b contact ends there, silently; c-d goes on.
        var switcher = a.SceneObject.AddComponent<StaySwitch>();
        switcher.Target = b;
        MoveTo(a, 0.1f);
        Host.Step();
        // b is missing its own stay, because it was switched off between a's call and its turn.
        Assert.Equal(["a:stay b", "c:stay d", "d:stay c"], Journal.Entries);
        Assert.Equal(1, Physics.World.ContactCount);

        // Next step: the ended contact stays ended; c and d separate and exit.
        Journal.Entries.Clear();
        switcher.Enabled = false;
        // Both pairs are now apart or ended, but only c-d may report an exit.
        MoveTo(c, 30f);
        Host.Step();
        Assert.Equal(["c:exit d", "d:exit c"], Journal.Entries);

        // b comes back while still touching a: a new contact, from its enter.
        Journal.Entries.Clear();
        b.Enabled = true;
        Host.Step();
        Assert.Equal(["a:enter b", "b:enter a"], Journal.Entries);
    }

    [Fact]
    public void Clones_and_components_added_later_hear_their_contacts_and_removed_ones_do_not()
    {
        // The template stays staged and takes no part in the physics; the clone is live without a
        // call to Unstage.
        var template = new SceneObject("ball", staged: true);
        var c = template.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        template.AddComponent<KinematicBody>();
        template.AddComponent<JournalContacts>();
        var clone = SceneObject.Clone(template);
        // Journal entries carry the object's name, so the clone gets one that can be told from the
        // template.
        clone.Name = "clone";
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        Host.Step();
        Assert.Equal(["clone:enter wall"], Journal.Entries);

        Journal.Entries.Clear();
        var late = wall.AddComponent<JournalContacts>();
        Host.Step();
        // The handler joined a contact already under way, so its first call is a stay and no enter
        // is made up for it.
        Assert.Equal(["clone:stay wall", "wall:stay clone"], Journal.Entries);

        EngineObject.Destroy(late); // gone at the end of the next frame
        Host.Step();
        // The component was still there during the step before and may have written a last call,
        // so the Journal is emptied before the step that counts.
        Journal.Entries.Clear();
        Host.Step();
        Assert.Equal(["clone:stay wall"], Journal.Entries);
    }

    [Fact]
    public void Moving_an_object_to_another_layer_reaches_contacts_and_rays_at_once()
    {
        var a = Ball("a", 0f, body: true);
        Ball("b", 0.5f, body: false);
        Physics.IgnoreLayerCollision(0, 7);
        Host.Step();
        Journal.Entries.Clear();

        a.SceneObject.Layer = 7; // the pair is now ignored: it ends without exits
        Host.Step();
        Assert.Empty(Journal.Entries);
        // At x = -0.3 the ray goes through a but passes b at 0.8 from its centre, so a hit can
        // come only from a. The old layer must no longer find it and the new one must.
        Assert.False(Physics.Raycast(new Ray(new Vector3(-0.3f, 0, -5), Vector3.UnitZ), out _, 10f, 1 << 0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(-0.3f, 0, -5), Vector3.UnitZ), out var hit, 10f, 1 << 7));
        Assert.Same(a, hit.Collider);

        a.SceneObject.Layer = 0;
        Host.Step();
        // Back in a layer that isn't ignored the pair counts as new, so it begins with an enter.
        Assert.Equal(["a:enter b", "b:enter a"], Journal.Entries);
    }

    [Fact]
    public void Queries_in_a_row_see_every_change_made_between_them()
    {
        var holder = new SceneObject("holder");
        var ball = Ball("a", 0f, body: true);
        ball.Transform.SetParent(holder.Transform, false);
        // Runs along Z at x = 2. The ball at the origin has a radius of 0.5 and is missed until
        // one of the changes below brings it into the path.
        var down = new Ray(new Vector3(2f, 0, -5), Vector3.UnitZ);
        Assert.False(Physics.Raycast(down, out _, 10f));
        Assert.False(Physics.Raycast(down, out _, 10f)); // nothing changed: the same answer

        // No step runs in this test, so each query has to notice by itself what changed. A radius
        // of 2.5 reaches past x = 2.
        ball.Radius = 2.5f; // a size
        Assert.True(Physics.Raycast(down, out _, 10f));
        ball.IsTrigger = true;
        Assert.False(Physics.Raycast(down, out _, 10f, Physics.DefaultRaycastLayers, includeTriggers: false));
        ball.IsTrigger = false;
        ball.Radius = 0.5f;
        holder.Transform.Position = new Vector3(2f, 0, 0); // a parent's move
        Assert.True(Physics.Raycast(down, out var hit, 10f));
        // The ball now sits in the path at z = 0, so the ray from -5 meets it after 5 - 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        var other = new SceneObject("other");
        // Passing false keeps the local position, so the ball follows its new parent back to x = 0
        // and out of the path.
        ball.Transform.SetParent(other.Transform, false); // a new parent where the old one was not
        Assert.False(Physics.Raycast(down, out _, 10f));
        ball.Center = new Vector3(2f, 0, 0); // the centre
        Assert.True(Physics.Raycast(down, out _, 10f));
    }

    /// <summary>
    /// Switches its target off from inside a stay call, while the contacts of the step are still
    /// being reported. Other colliders are left alone.
    /// </summary>
    private sealed class StaySwitch : Component, ITriggerHandler
    {
        public Collider? Target;

        public void OnTriggerEnter(Collider other) { }

        public void OnTriggerStay(Collider other)
        {
            if (other == Target) Target.Enabled = false;
        }

        public void OnTriggerExit(Collider other) { }
    }
}

/// <summary>
/// A moving sphere's shape kept up to date between steps, whichever way its transform or body
/// changed: the world refreshes spheres that only moved from its own table, so each case here
/// would leave a stale shape if that shortcut missed the change.
/// </summary>
public sealed class PhysicsMovedShapeTests : HostTest
{
    private static readonly Vector3 Far = new(-10, 0, 0);
    /// <summary>
    /// The holder carries the body above the ball; the other parent has none until a test gives it
    /// one.
    /// </summary>
    private readonly Transform _holder, _other;
    private readonly SphereCollider _ball;
    private readonly KinematicBody _body;
    private readonly ContactLog _boxLog;

    public PhysicsMovedShapeTests()
    {
        Time.FixedStep = 1f / 60f; // one physics step per frame
        var holder = new SceneObject("holder");
        holder.Transform.Position = Far;
        _body = holder.AddComponent<KinematicBody>();
        _holder = holder.Transform;
        var ball = new SceneObject("ball");
        ball.Transform.SetParent(_holder, false);
        _ball = ball.AddComponent<SphereCollider>();
        _ball.Radius = 0.5f;
        _ball.IsTrigger = true;
        _other = new SceneObject("other").Transform;
        _other.Position = Far * 2;
        var box = new SceneObject("box") { Layer = 3 }; // out of the rays below
        // With a half width of 1 against the ball's radius of 0.5, the two touch while the ball's
        // x is within 1.5 of zero.
        box.AddComponent<BoxCollider>().Size = new Vector3(2);
        _boxLog = box.AddComponent<ContactLog>();
        // These steps let the world take in the ball where it is, so that what a test does next is
        // a change to a known shape and not its first appearance.
        Host.Step(2);
    }

    [Theory]
    [InlineData("parent moved")]
    [InlineData("reparented")]
    [InlineData("moved while disabled")]
    [InlineData("turned and moved")]
    [InlineData("turned, then grown")]
    public void A_sphere_that_only_moved_meets_the_box_where_it_is_now(string how)
    {
        switch (how)
        {
            case "parent moved":
                // The ball's own local values stay as they were; its place changes through the
                // parent alone.
                _holder.Position = new Vector3(0.5f, 0, 0);
                break;
            case "reparented":
                _other.Position = Vector3.Zero;
                _ball.Transform.SetParent(_other, false);
                // Leaving the holder also means leaving its body, so the new parent needs one for
                // the pair to touch.
                _other.SceneObject.AddComponent<KinematicBody>();
                break;
            case "moved while disabled":
                _ball.Enabled = false;
                Host.Step();
                // The move falls in a time when the collider is off, so it must be picked up when
                // the collider comes back.
                _holder.Position = Vector3.Zero;
                Host.Step();
                _ball.Enabled = true;
                break;
            case "turned and moved":
                _ball.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
                Host.Step();
                // A distance of 1.3 is within reach, but only just, so the ball's radius must come
                // through the turn unchanged.
                _holder.Position = new Vector3(1.3f, 0, 0);
                break;
            default:
                _ball.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
                _holder.Position = new Vector3(-3, 0, 0);
                Host.Step();
                // At x = -3 the ball first ends at -2.5, clear of the box. Five times the size
                // makes the radius 2.5, so it reaches -0.5, past the face at -1.
                _ball.Transform.LocalScale = new Vector3(5);
                break;
        }
        Host.Step();
        Assert.Equal(["trigger enter ball"], _boxLog.Calls);
        var bounds = _ball.Bounds;
        Assert.True(bounds.Max.X > -1f && bounds.Min.X < 1f, $"bounds {bounds.Min} to {bounds.Max}");
        // The ray comes down at the ball's own x, and the mask lets through layer 0 only, so the
        // box in layer 3 can't be hit in its place.
        Assert.True(Physics.Raycast(new Ray(new Vector3(_ball.Transform.Position.X, 10, 0), -Vector3.UnitY), out var hit, layerMask: 1));
        Assert.Same(_ball, hit.Collider);

        // Both possible parents are moved away, since the ball hangs under the other one in the
        // reparented case.
        _holder.Position = new Vector3(20, 0, 0);
        _other.Position = new Vector3(20, 0, 0);
        Host.Step();
        Assert.Equal(["trigger enter ball", "trigger exit ball"], _boxLog.Calls);
    }

    [Fact]
    public void A_moving_sphere_loses_its_body_when_the_body_above_is_switched_off_or_it_moves_under_a_parent_without_one()
    {
        _holder.Position = new Vector3(0.5f, 0, 0);
        Host.Step();
        _body.Enabled = false; // the pair has no body now: it cannot touch
        _holder.Position = new Vector3(0.4f, 0, 0);
        Host.Step();
        Assert.Null(_ball.AttachedBody);
        Assert.Equal(0, Physics.World.ContactCount);
        _body.Enabled = true;
        _holder.Position = new Vector3(0.3f, 0, 0);
        Host.Step();
        Assert.Same(_body, _ball.AttachedBody);
        // Two enters with no exit between them: losing the body ended the contact silently, and
        // its return began a new one.
        Assert.Equal(["trigger enter ball", "trigger enter ball"], _boxLog.Calls);

        // Under a parent without a body, at the same place: no body on either side again.
        _other.Position = new Vector3(0.3f, 0, 0);
        // The ball stays where it was, within reach of the box, so the missing body alone ends the
        // contact.
        _ball.Transform.SetParent(_other, false);
        Host.Step();
        Assert.Null(_ball.AttachedBody);
        Assert.Equal(0, Physics.World.ContactCount);
        Assert.Equal(["trigger enter ball", "trigger enter ball"], _boxLog.Calls);
    }
}

public sealed class Physics2DTests : HostTest
{
    [Fact]
    public void Point_tests_follow_the_turned_and_scaled_shape()
    {
        var box = new SceneObject("box", staged: true);
        box.Transform.Position = new Vector3(10, 0, 0);
        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        // The scale doubles the local X axis, so half sizes are 2 along X and 1 along Y before the
        // turn of 45°.
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = box.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(2, 2);
        box.Unstage();
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Offset = new Vector2(0, 1);

        // (1.3, 1.3) lies 1.84 out along the turned X axis, inside its 2. (0.8, -0.8) is 1.13 out
        // along Y and so beyond its 1.
        Assert.True(b.OverlapPoint(new Vector2(10 + 1.3f, 1.3f)));  // along the stretched local X
        Assert.False(b.OverlapPoint(new Vector2(10 + 0.8f, -0.8f))); // along local Y: only 1 unit
        // The offset puts the centre at (0, 1): this point is 0.5 from it, the one below it 1.1.
        Assert.True(circle.OverlapPoint(new Vector2(0, 1.5f)));
        Assert.False(circle.OverlapPoint(new Vector2(0, -0.1f)));
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0.1f, 1.1f)));
        // The mask leaves out layer 0, where the circle is, so nothing is found.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.1f, 1.1f), ~1));
        circle.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.1f, 1.1f)));
    }

    [Fact]
    public void The_hit_test_finds_colliders_under_a_screen_point_nearest_first()
    {
        var camObject = new SceneObject("cam");
        var cam = camObject.AddComponent<Camera>();
        cam.PixelSpace = true;
        // The camera looks on from z = -100, so a smaller z is nearer and the circles at -10 come
        // before the one at 10.
        camObject.Transform.Position = new Vector3(640, 360, -100);
        CircleCollider2D At(string name, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(100, 100, z);
            var c = o.AddComponent<CircleCollider2D>();
            c.Radius = 20;
            return c;
        }
        At("back", 10);
        At("front", -10);
        // Same depth as "front", and expected ahead of it: in this test the collider made later
        // wins a tie, unlike in the ray queries.
        At("front too", -10);
        var results = new List<Collider2D>();
        // (110, 95) is about 11 from the circles' common centre and inside their radius of 20;
        // (130, 130) is about 42 away and finds none.
        Assert.Equal(3, Physics2D.HitTester.HitTest(cam, new Vector2(110, 95), Physics.AllLayers, results));
        Assert.Equal(["front too", "front", "back"], results.Select(c => c.Name));
        Assert.Equal(0, Physics2D.HitTester.HitTest(cam, new Vector2(130, 130), Physics.AllLayers, results));
    }
}
