/*
 * Builds a fixed scene from literal coordinates, with no random choice, so each run lays out the
 * same parts. Build creates the scene, then places the shell, the racks, the floor items, the
 * lights and the cameras. Pallet, Forklift and Lamp each make an unscaled root object and hang
 * parts under it, so moving the root moves the whole thing. All visible parts go through Box,
 * which finds its material in the render system of Runtime.Current, so that runtime must be up
 * before Build is called.
 */
using System.Numerics;
using Liftyard.Engine;

namespace Liftyard.Desktop.Sandbox;

/// <summary>The test warehouse, built in code: floor, walls, two rack rows with pallets, floor markings, a
/// parked forklift, lamps, the sun, a main camera and an inset overhead camera.</summary>
public static class TestWarehouse
{
    public const string SceneName = "Sandbox";

    /// <summary>
    /// The shadows flag reaches only the sun, and inset only decides whether the overhead camera
    /// exists; the geometry is the same for all four combinations.
    /// </summary>
    public static Scene Build(Runtime engine, bool shadows = true, bool inset = true)
    {
        // The objects below are created without being handed this scene, so keep this call ahead
        // of the first new GameObject.
        var scene = engine.NewScene(SceneName);
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);

        // Positions are box centres: 0.2 high and centred at -0.1, the floor has its top at y = 0,
        // the level everything else is measured from. Tiling is set on the renderer, not on the
        // shared material, and gives one repeat per 40 / 8 = 5 units.
        Box("Floor", null, new(0, -0.1f, 0), new(40, 0.2f, 40), "floor", castShadows: false).GetComponent<MeshRenderer>()!.tiling = new Vector2(8, 8);
        Box("WallNorth", null, new(0, 3, 20), new(40, 6, 0.3f), "wall");
        Box("WallWest", null, new(-20, 3, 0), new(0.3f, 6, 40), "wall");
        Box("WallEast", null, new(20, 3, 0), new(0.3f, 6, 40), "wall");
        Box("DoorFrame", null, new(-8, 2.2f, 19.8f), new(4.6f, 4.6f, 0.4f), "dark_steel", mesh: "frame");

        for (int row = 0; row < 2; row++)
        {
            var rack = new GameObject($"RackRow{row + 1}");
            // Row 0 stands at x = -6 and row 1 at x = 6; all offsets below are local to the rack.
            rack.transform.position = new Vector3(-6 + row * 12, 0, 8);
            for (int bay = 0; bay < 4; bay++)
            {
                float z = bay * 2.8f;
                // Each bay adds only the uprights at its near end, since the next bay supplies the
                // far ones. The format rounds ±0.55 to a signed digit, so the names end in -1 and
                // +1.
                foreach (float x in new[] { -0.55f, 0.55f })
                    Box($"Upright{bay}{x:+0;-0}", rack.transform, new(x, 2.5f, z - 1.35f), new(0.1f, 5f, 0.1f), "rack_blue");
                for (int level = 0; level < 3; level++)
                {
                    // Levels start at 0.1, 1.7 and 3.3. A beam is 0.12 high and centred 0.06 above
                    // that, so its top is at y + 0.12, the height given to the pallet.
                    float y = 0.1f + level * 1.6f;
                    foreach (float x in new[] { -0.55f, 0.55f })
                        Box($"Beam{bay}_{level}{x:+0;-0}", rack.transform, new(x, y + 0.06f, z), new(0.1f, 0.12f, 2.7f), "rack_orange");
                    // Three consecutive sums cover all remainders of 3, so each bay has exactly
                    // one empty level, and the row term moves the gap between rows. In row 0, bay
                    // 0, level 0 holds a loaded pallet, level 1 a bare one and level 2 nothing.
                    if ((bay + level + row) % 3 != 2) Pallet($"Pallet{row}{bay}{level}", rack.transform, new(0, y + 0.12f, z), (bay + level) % 2 == 0);
                }
            }
            // Closes the last bay: 4 * 2.8 - 1.35 = 9.85 is where a fifth bay would begin. The 4
            // must follow the bay count of the loop above.
            foreach (float x in new[] { -0.55f, 0.55f })
                Box($"UprightEnd{x:+0;-0}", rack.transform, new(x, 2.5f, 4 * 2.8f - 1.35f), new(0.1f, 5f, 0.1f), "rack_blue");
        }

        // Markings are 0.01 thick and centred at 0.005, which puts their upper face just above the
        // floor's instead of level with it, where the two would flicker.
        for (int i = 0; i < 6; i++)
            Box($"Marking{i}", null, new(0, 0.005f, -2 + i * 3.5f), new(0.12f, 0.01f, 2.2f), "marking_yellow", castShadows: false);
        Box("LaneLeft", null, new(-3.2f, 0.005f, 6), new(0.1f, 0.01f, 24f), "marking_white", castShadows: false);
        Box("LaneRight", null, new(3.2f, 0.005f, 6), new(0.1f, 0.01f, 24f), "marking_white", castShadows: false);
        for (int i = 0; i < 3; i++) Pallet($"FloorPallet{i}", null, new(-1.6f + i * 1.6f, 0, -6), i != 1);

        Forklift(new Vector3(2.4f, 0, -2.5f), -30f);

        for (int i = 0; i < 4; i++) Lamp($"Lamp{i}", new Vector3(-10 + i * 7, 5.6f, 4));

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50, -35, 0);
        // Only the rotation is set, because a directional light shines the same way everywhere.
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.05f;
        light.color = new Color(1f, 0.95f, 0.86f);
        light.shadows = shadows ? LightShadows.Soft : LightShadows.None;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(9, 6.5f, -13);
        camGo.transform.LookAt(new Vector3(-1, 1.2f, 4));
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<AudioListener>();
        cam.fieldOfView = 55;
        cam.farClipPlane = 400;

        if (inset)
        {
            var insetGo = new GameObject("OverheadCamera");
            insetGo.transform.position = new Vector3(0, 30, 4);
            insetGo.transform.rotation = Quat.Euler(90, 0, 0);
            var c2 = insetGo.AddComponent<Camera>();
            c2.depth = 1;
            // The rectangle is in fractions of the window: 0.72 + 0.26 and 0.68 + 0.3 both end at
            // 0.98, leaving a 0.02 margin.
            c2.rect = new Rect(0.72f, 0.68f, 0.26f, 0.3f);
            c2.clearFlags = CameraClearFlags.SolidColor;
            c2.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
            c2.fieldOfView = 60;
        }
        return scene;
    }

    /// <summary>
    /// Size goes into the object's scale, which children would inherit, so use an unscaled object
    /// as parent and not the result of another Box. With a null parent the local position is the
    /// world position.
    /// </summary>
    static GameObject Box(string name, Transform? parent, Vector3 localPos, Vector3 size, string material, bool castShadows = true, string mesh = "box")
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // the palette of the assets folder names these; without one (no assets found) a plain colour stands in
        var library = Runtime.Current.GetSystem<RenderWorld>().Materials;
        if (!library.TryGet(material, out var m))
        {
            var colour = Fallback(material);
            library.Register(m = new Material(material, colour) { transparent = colour.a < 1f });
        }
        r.sharedMaterial = m;
        r.castShadows = castShadows;
        return go;
    }

    /// <summary>
    /// Names without an arm of their own, such as dark_steel, get the dark grey at the end, so an
    /// unknown name still yields a colour.
    /// </summary>
    static Color Fallback(string material) => material switch
    {
        "floor" => new Color(0.55f, 0.55f, 0.53f),
        "wall" => new Color(0.78f, 0.78f, 0.75f),
        "rack_blue" => new Color(0.12f, 0.3f, 0.7f),
        "rack_orange" => new Color(0.9f, 0.45f, 0.1f),
        "wood" => new Color(0.62f, 0.46f, 0.28f),
        "cardboard" => new Color(0.72f, 0.56f, 0.36f),
        "forklift_yellow" => new Color(0.95f, 0.75f, 0.1f),
        "lamp" => new Color(1f, 0.97f, 0.85f),
        "steel" => new Color(0.62f, 0.64f, 0.66f),
        "black" or "rubber" => new Color(0.08f, 0.08f, 0.08f),
        "foil" => new Color(0.85f, 0.9f, 0.95f, 0.35f),
        _ => new Color(0.25f, 0.26f, 0.28f),
    };

    /// <summary>
    /// The origin is the pallet's underside: the blocks reach up to 0.115, where the deck begins,
    /// and the load starts at 0.15, just over the deck's top at 0.145. A caller therefore passes
    /// the height of the supporting surface.
    /// </summary>
    static void Pallet(string name, Transform? parent, Vector3 pos, bool loaded)
    {
        var p = new GameObject(name);
        if (parent != null) p.transform.SetParent(parent, false);
        p.transform.localPosition = pos;
        Box("Deck", p.transform, new(0, 0.13f, 0), new(1.0f, 0.03f, 1.2f), "wood");
        foreach (float x in new[] { -0.42f, 0f, 0.42f })
            Box($"Block{x:+0.0;-0.0}", p.transform, new(x, 0.06f, 0), new(0.14f, 0.11f, 1.2f), "wood");
        if (loaded)
        {
            Box("Load", p.transform, new(0, 0.6f, 0), new(0.95f, 0.9f, 1.1f), "cardboard");
            // Slightly larger than the load on all sides, so the see-through film lies outside the
            // cardboard and their faces do not coincide.
            Box("Wrap", p.transform, new(0, 0.6f, 0), new(0.98f, 0.93f, 1.13f), "foil", castShadows: false);
        }
    }

    /// <summary>
    /// Parts are laid out with the forks towards local +z and the counterweight towards -z;
    /// heading, in degrees about the vertical axis, turns them all through the root.
    /// </summary>
    static void Forklift(Vector3 pos, float heading)
    {
        var f = new GameObject("Forklift");
        f.transform.position = pos;
        f.transform.rotation = Quat.Euler(0, heading, 0);
        var idle = f.AddComponent<AudioSource>();
        // silent when there is no sounds file to make it from
        try { idle.clip = AudioClip.Find("engine_idle"); }
        catch (ArgumentException) { }
        idle.loop = true;
        idle.volume = 0.35f;
        idle.Play();
        Box("Body", f.transform, new(0, 0.75f, -0.2f), new(1.1f, 0.9f, 1.9f), "forklift_yellow");
        Box("Counterweight", f.transform, new(0, 0.85f, -1.15f), new(1.1f, 0.8f, 0.4f), "dark_steel");
        Box("Seat", f.transform, new(0, 1.35f, -0.45f), new(0.5f, 0.3f, 0.5f), "black");
        Box("Guard", f.transform, new(0, 1.2f, -0.3f), new(1.05f, 1.1f, 1.3f), "black", mesh: "guard");
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            Box($"Mast{x:+0.0;-0.0}", f.transform, new(x, 1.45f, 0.85f), new(0.1f, 2.8f, 0.12f), "dark_steel");
            Box($"Fork{x:+0.0;-0.0}", f.transform, new(x, 0.1f, 1.45f), new(0.12f, 0.05f, 1.1f), "steel");
        }
        Box("Carriage", f.transform, new(0, 0.4f, 0.92f), new(0.9f, 0.6f, 0.06f), "dark_steel");
        foreach (var (x, z, r) in new[] { (-0.6f, 0.45f, 0.32f), (0.6f, 0.45f, 0.32f), (-0.55f, -0.9f, 0.25f), (0.55f, -0.9f, 0.25f) })
        {
            // Centre height equals the radius, so the wheel touches the floor whatever its size.
            // The cylinder stands upright by default, and the quarter turn below lays its 0.22
            // width along x, as an axle needs.
            var w = Box($"Wheel{x:+0.0;-0.0}{z:+0.0;-0.0}", f.transform, new(x, r, z), new(r * 2, 0.22f, r * 2), "rubber", mesh: "cylinder");
            w.transform.localRotation = Quat.Euler(0, 0, 90);
        }
    }

    static void Lamp(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        // The bulb is centred on the light itself, so it is kept out of shadow casting and
        // receiving.
        var bulb = Box("Bulb", go.transform, Vector3.Zero, new(0.5f, 0.12f, 0.5f), "lamp", castShadows: false, mesh: "cylinder");
        bulb.GetComponent<MeshRenderer>()!.receiveShadows = false;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.range = 9f;
        l.intensity = 0.55f;
        l.color = new Color(1f, 0.92f, 0.75f);
    }
}
