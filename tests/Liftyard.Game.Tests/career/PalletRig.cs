using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

/// <summary>Small physics fixtures: a pallet body with three detector triggers along its length, and volumes.</summary>
static class PalletRig
{
    /// <summary>A 1.2 m pallet whose detectors sit at x = -0.5, 0 and +0.5 from its centre.</summary>
    public static GameObject Pallet(string name, Vector3 at, bool kinematic = true, string detectorName = "Detector")
    {
        var p = new GameObject(name);
        p.transform.position = at;
        var body = p.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        body.mass = 25f;
        // children as on a task pallet: the load variants, then the film, then the detectors
        var model = new GameObject("Model");
        model.transform.SetParent(p.transform, false);
        for (int i = 0; i < 3; i++) new GameObject("Load" + i).transform.SetParent(model.transform, false);
        var film = new GameObject("Plastic");
        film.transform.SetParent(p.transform, false);
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
        {
            var d = new GameObject(detectorName);
            d.transform.SetParent(p.transform, false);
            d.transform.localPosition = new Vector3(x, 0.1f, 0f);
            var c = d.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(0.1f, 0.1f, 0.1f);
        }
        return p;
    }

    public static GameObject Volume(string name, Vector3 at, Vector3 size)
    {
        var v = new GameObject(name);
        v.transform.position = at;
        var c = v.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = size;
        return v;
    }
}
