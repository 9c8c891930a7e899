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
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(crate, hit.collider!.gameObject);
        Assert.InRange(hit.distance, 4.49f, 4.51f);
        Assert.True(Vector3.Distance(hit.normal, -Vector3.UnitZ) < 1e-3f);
        Assert.Same(crate.GetComponent<Rigidbody>(), hit.rigidbody);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Zone", hit.collider!.gameObject.name); // triggers count unless told otherwise

        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        crate.layer = 2; // Ignore Raycast
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        crate.layer = LayerMask.NameToLayer("Pallet");
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 20f, LayerMask.GetMask("Pallet")));
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 20f, LayerMask.GetMask("Vehicle")));

        Assert.True(Physics.Raycast(new Vector3(3, 2, 3), Vector3.Normalize(new Vector3(0, -1, 0)), out hit, 5f));
        Assert.Equal("Floor", hit.collider!.gameObject.name);
        Assert.InRange(hit.distance, 1.99f, 2.01f);

        var all = Physics.RaycastAll(origin, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "Zone", "Crate" }, all.Select(h => h.collider!.gameObject.name));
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
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Overlap_sphere_and_collider_shapes_of_each_kind()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var ball = new GameObject("Ball"); ball.transform.position = new Vector3(0, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var cap = new GameObject("Capsule"); cap.transform.position = new Vector3(3, 0, 0);
        var cc = cap.AddComponent<CapsuleCollider>(); cc.direction = 2; cc.height = 4f; cc.radius = 0.25f;
        var hull = new GameObject("Hull"); hull.transform.position = new Vector3(-3, 0, 0);
        hull.AddComponent<MeshCollider>().vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) };
        rt.RunFrames(1);
        Assert.Equal(new[] { "Capsule" }, Physics.OverlapSphere(new Vector3(3, 0, 1.8f), 0.1f).Select(c => c.gameObject.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(3, 0, 2.4f), 0.1f));
        Assert.Equal(new[] { "Ball" }, Physics.OverlapSphere(new Vector3(0.55f, 0, 0), 0.1f).Select(c => c.gameObject.name));
        Assert.True(Physics.Raycast(new Vector3(-2.8f, 5, 0.1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Hull", hit.collider!.gameObject.name);
    }
}
