/*
 * Checks what physics queries and collider properties report for small scenes, and how bodies,
 * walkers and mesh floors behave around them. Each test that needs a world opens its own Runtime
 * and scene, places a few shapes at round coordinates, runs some frames and then asks. The
 * expected distances follow from those coordinates, so moving a shape means working out its
 * numbers again. The layer name test needs no scene.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

public class QueryTests
{
    [Fact]
    public void Raycast_finds_the_nearest_collider_and_honours_layers_and_triggers()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var (crate, _) = Build.Box("Crate", new Vector3(0, 0.5f, 5), Vector3.One, 10f);
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 0.5f, 2);
        var zc = zone.AddComponent<BoxCollider>();
        zc.isTrigger = true;
        rt.RunFrames(1);

        var origin = new Vector3(0, 0.5f, 0);
        // With triggers ignored the ray passes through the zone at z 2 and meets the crate's near
        // face at 5 - 0.5 = 4.5. It runs level at 0.5 m, so it does not meet the floor.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(crate, hit.collider!.gameObject);
        Assert.InRange(hit.distance, 4.49f, 4.51f);
        Assert.True(Vector3.Distance(hit.normal, -Vector3.UnitZ) < 1e-3f);
        Assert.Same(crate.GetComponent<Rigidbody>(), hit.rigidbody);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Zone", hit.collider!.gameObject.name); // triggers count unless told otherwise

        // 4 m is short of the crate's face at 4.5 m, and the nearer zone is ignored, so nothing is
        // found.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // No frame runs between a layer change and the next ray, so the query has to see the new
        // layer at once.
        crate.layer = 2; // Ignore Raycast
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        crate.layer = LayerMask.NameToLayer("Pallet");
        // Triggers count in this call, yet the zone in front is no obstacle because it is not on
        // the Pallet layer.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 20f, LayerMask.GetMask("Pallet")));
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 20f, LayerMask.GetMask("Vehicle")));

        // Straight down from 2 m, well to the side of crate and zone; the floor's top is at y 0.
        Assert.True(Physics.Raycast(new Vector3(3, 2, 3), Vector3.Normalize(new Vector3(0, -1, 0)), out hit, 5f));
        Assert.Equal("Floor", hit.collider!.gameObject.name);
        Assert.InRange(hit.distance, 1.99f, 2.01f);

        var all = Physics.RaycastAll(origin, Vector3.UnitZ, 20f);
        // The comparison is in order, so the hits must come sorted from near to far. The crate is
        // still on the Pallet layer here, so the default layers include it.
        Assert.Equal(new[] { "Zone", "Crate" }, all.Select(h => h.collider!.gameObject.name));
        // A direction of zero length finds nothing and must not throw.
        Assert.False(Physics.Raycast(origin, Vector3.Zero, 10f));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Pallet", 9)]
    [InlineData("NoSuchLayer", -1)]
    public void Layer_names_map_to_numbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // -1 means there is no such layer, so it has no name to map back to.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// There is no floor in this scene and the shapes have no Rigidbody, so they stay put and a
    /// probe finds either its shape or nothing.
    /// </summary>
    [Fact]
    public void Overlap_sphere_and_collider_shapes_of_each_kind()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var ball = new GameObject("Ball"); ball.transform.position = new Vector3(0, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var cap = new GameObject("Capsule"); cap.transform.position = new Vector3(3, 0, 0);
        // Direction 2 lays the capsule along z, so it reaches from z -2 to 2. The probe at 1.8
        // would miss it along any other axis, and the one at 2.4 stops 0.3 m short of its end.
        var cc = cap.AddComponent<CapsuleCollider>(); cc.direction = 2; cc.height = 4f; cc.radius = 0.25f;
        var hull = new GameObject("Hull"); hull.transform.position = new Vector3(-3, 0, 0);
        // Just the corners of a tetrahedron are given, no triangles. The ray below comes down at
        // local x 0.2, z 0.1, where the slanted face is 0.7 m high.
        hull.AddComponent<MeshCollider>().vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) };
        rt.RunFrames(1);
        Assert.Equal(new[] { "Capsule" }, Physics.OverlapSphere(new Vector3(3, 0, 1.8f), 0.1f).Select(c => c.gameObject.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(3, 0, 2.4f), 0.1f));
        // The gap to the ball is 0.55 - 0.5 = 0.05 m, less than the probe's radius of 0.1, so
        // touching its edge is enough.
        Assert.Equal(new[] { "Ball" }, Physics.OverlapSphere(new Vector3(0.55f, 0, 0), 0.1f).Select(c => c.gameObject.name));
        Assert.True(Physics.Raycast(new Vector3(-2.8f, 5, 0.1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Hull", hit.collider!.gameObject.name);
    }
}

public class QueryEdgeTests
{
    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var walker = new GameObject("FPS");
        walker.transform.position = new Vector3(0, 0.9f, 0);
        var cap = walker.AddComponent<CapsuleCollider>();
        cap.height = 1.8f; cap.radius = 0.3f;
        // Keeps the capsule from tipping over, which the angle check at the end relies on.
        walker.AddComponent<Rigidbody>().freezeRotation = true;
        rt.RunSeconds(0.5f);
        // a short ground probe from the walker's centre finds nothing: its own capsule is not ground
        Assert.False(Physics.Raycast(walker.transform.position, Vector3.UnitY * -1f, 0.3f));
        // The floor is 0.9 m below the centre, out of reach of the 0.3 m probe but within 2 m. The
        // longer ray also starts inside the capsule and has to pass out of it.
        Assert.True(Physics.Raycast(walker.transform.position, -Vector3.UnitY, out var hit, 2f));
        Assert.Equal("Floor", hit.collider!.gameObject.name);
        Assert.InRange(walker.transform.position.Y, 0.88f, 0.92f);
        Assert.InRange(Vec.Angle(walker.transform.up, Vector3.UnitY), 0f, 0.5f);
    }

    [Fact]
    public void A_kinematic_body_placed_far_away_by_code_jumps_there_without_flinging_what_it_touched()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var (truck, tb) = Build.Box("Truck", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 3), 3000f);
        tb.isKinematic = true;
        // The crate stands on the truck's top at y 1, so the two are in contact when the truck is
        // moved away.
        var (crate, cb) = Build.Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One, 20f);
        rt.RunSeconds(1f);
        truck.transform.position = new Vector3(30, 0.5f, 0); // level set-up places the vehicle
        rt.RunFrames(1, 1f / 50f);
        // Read as a motion, 30 m in 1/50 s would be 1500 m/s, and friction would pass some of it
        // to the crate. One step of free fall gives it just about 0.2 m/s.
        Assert.True(cb.velocity.Length() < 1f, $"crate flung at {cb.velocity.Length():F1} m/s");
        rt.RunSeconds(1f);
        // With its support gone the crate drops straight down and rests with its centre at half
        // its height.
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.transform.position.X, -0.1f, 0.1f);
    }
}

public class ColliderInfoTests
{
    [Fact]
    public void Bounds_and_attached_body_follow_the_hierarchy()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var truck = new GameObject("Truck");
        truck.transform.position = new Vector3(10, 0, 0);
        var body = truck.AddComponent<Rigidbody>();
        body.useGravity = false;
        var cabin = Build.Child<BoxCollider>(truck, "Cabin", new Vector3(0, 1, 0));
        cabin.size = new Vector3(2, 2, 2);
        var loose = new GameObject("Loose").AddComponent<SphereCollider>();
        Assert.Same(body, cabin.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);
        // Asked before any frame has run, so the bounds must come from the current transforms:
        // truck x 10 plus the cabin's local y 1.
        var b = cabin.bounds;
        Assert.True(Vector3.Distance(b.center, new Vector3(10, 1, 0)) < 1e-3f);
        Assert.InRange(b.size.X, 1.99f, 2.1f);

        // moved out from under the body, the collider becomes scenery of its own
        cabin.transform.SetParent(null, true);
        // A frame runs after each change of parent before the attached body is read again.
        rt.RunFrames(1);
        Assert.Null(cabin.attachedRigidbody);
        cabin.transform.SetParent(truck.transform, true);
        rt.RunFrames(1);
        Assert.Same(body, cabin.attachedRigidbody);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

public class CharacterControllerTests
{
    /// <summary>
    /// Calls SimpleMove on each Update, even at zero speed, since that call is also what makes the
    /// walker fall. Its controller must be set before the first frame.
    /// </summary>
    sealed class Walker : Component
    {
        public Vector3 speed;
        public CharacterController? cc;
        protected internal override void Update() => cc!.SimpleMove(speed);
    }

    [Fact]
    public void Walker_falls_to_the_floor_slides_along_a_wall_and_enters_a_zone()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 0.2f);
        var zoneGo = new GameObject("EntryZone");
        zoneGo.transform.position = new Vector3(3, 1, 2);
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(1, 2, 1);
        var probe = zoneGo.AddComponent<TriggerProbe>();

        var fps = new GameObject("FPS");
        fps.tag = "Player";
        fps.transform.position = new Vector3(0, 2f, 0);
        var cc = fps.AddComponent<CharacterController>();
        // The capsule's centre is half its height up, so the object's origin is at the feet and
        // reads about 0 when standing.
        cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
        var walker = fps.AddComponent<Walker>();
        walker.cc = cc;
        rt.RunSeconds(1.5f);
        Assert.True(cc.isGrounded);
        Assert.InRange(fps.transform.position.Y, 0f, 0.05f);

        // walk diagonally into the wall: stopped in z, keeps going in x
        walker.speed = new Vector3(1, 0, 1) * 2f;
        rt.RunSeconds(2.5f);
        var p = fps.transform.position;
        // The wall's near face is at 3 - 0.1 = 2.9; less the 0.3 m radius the centre can get to
        // 2.6 at most.
        Assert.InRange(p.Z, 2.5f, 2.6f);
        // Free walking gives 2 m/s × 2.5 s = 5 m in x. Past 3.5 m the walker's centre has also
        // cleared the far side of the zone.
        Assert.True(p.X > 3.5f, $"slid along the wall to x={p.X:F2}");
        Assert.True(probe.enters >= 1, "passed through the entry zone");
        // Each entry needs its exit, so a count kept from the two returns to zero once the walker
        // is through.
        Assert.Equal(probe.enters, probe.exits);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

public class MeshColliderTests
{
    [Fact]
    public void Crate_rests_on_a_triangle_mesh_floor_that_rays_also_hit()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var ground = new GameObject("Yard");
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.vertices = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        // corners run clockwise seen from above: the faces look up
        mesh.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        var (crate, rb) = Build.Box("Crate", new Vector3(2, 2, 3), Vector3.One, 20f);
        rt.RunSeconds(2f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.52f);
        // This point lies in the second triangle, well away from the crate, so the hit must be the
        // mesh itself, 3 m down.
        Assert.True(Physics.Raycast(new Vector3(-5, 3, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.collider);
        Assert.InRange(hit.distance, 2.99f, 3.01f);
        Assert.True(hit.normal.Y > 0.99f);
        Assert.False(Physics.Raycast(new Vector3(-5, -3, 2), Vector3.UnitY, 10f)); // the underside is open
    }
}
