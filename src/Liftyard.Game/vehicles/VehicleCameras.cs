using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>Keeps a follow camera on the near side of walls and racks. Every vehicle camera that sits away
/// from its vehicle (chase, side or boom views) uses it: rays in the shape of a small sphere go from a pivot on
/// the vehicle to where the camera wants to be, and the camera stops short of the first solid thing they meet,
/// so the player always sees the vehicle and never the inside of a wall.</summary>
public static class CameraOcclusion
{
    /// <summary>Solid scenery only: vehicles, loads, the worker, forks, sensors, wheels and the UI never push a
    /// camera in (a carried pallet would otherwise pull the fork view into the load).</summary>
    public const int SceneryMask = Physics.DefaultRaycastLayers
        & ~(1 << 5) & ~(1 << 8) & ~(1 << 9) & ~(1 << 10) & ~(1 << 11) & ~(1 << 12) & ~(1 << 13);

    /// <summary>How far from <paramref name="pivot"/> toward <paramref name="desired"/> a camera of the given
    /// radius can stand: the whole way when nothing is in between, else just before the first hit, but never
    /// closer than <paramref name="minDistance"/>.</summary>
    public static float ClearDistance(Vector3 pivot, Vector3 desired, float radius, float minDistance, int mask = SceneryMask)
    {
        var d = desired - pivot;
        float len = d.Length();
        if (!(len > 1e-4f)) return 0f;
        var dir = d / len;
        // a bundle of five rays stands for a sphere: one down the middle and four offset by the radius
        var side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Normalize(Vector3.Cross(side, dir));
        float best = len + radius;
        Span<Vector3> offsets = stackalloc Vector3[] { Vector3.Zero, side * radius, -side * radius, up * radius, -up * radius };
        foreach (var o in offsets)
        {
            if (Physics.Raycast(pivot + o, dir, out var hit, len + radius, mask, QueryTriggerInteraction.Ignore))
                best = MathF.Min(best, hit.distance);
        }
        float clear = MathF.Min(len, best - radius);
        return MathF.Max(clear, MathF.Min(minDistance, len));
    }

    /// <summary>The nearest point to <paramref name="desired"/> on the line from the pivot that is clear.</summary>
    public static Vector3 SafePosition(Vector3 pivot, Vector3 desired, float radius, float minDistance, int mask = SceneryMask)
    {
        var d = desired - pivot;
        float len = d.Length();
        if (!(len > 1e-4f)) return desired;
        return pivot + d / len * ClearDistance(pivot, desired, radius, minDistance, mask);
    }
}

/// <summary>On a follow camera that is a child of its vehicle: the camera keeps the place it was given in the
/// scene, except that it pulls in at once before a wall between it and <see cref="pivot"/> and eases back out
/// when the way is clear again.</summary>
public sealed class FollowCameraOcclusion : Component
{
    /// <summary>The point the camera must keep in sight (the cab, the load); its own axes place <see cref="pivotOffset"/>.</summary>
    public Transform? pivot;
    public Vector3 pivotOffset = new(0f, 1.4f, 0f);
    /// <summary>The camera's size: it stays this far from anything solid.</summary>
    public float radius = 0.3f;
    /// <summary>The camera never comes closer to the pivot than this.</summary>
    public float minDistance = 0.8f;
    /// <summary>Metres a second at which the camera moves back out once the wall is gone.</summary>
    public float returnSpeed = 3f;
    public int layerMask = CameraOcclusion.SceneryMask;
    [NotBound] public Vector3 restLocalPosition;
    [NotBound] public float distance = -1f;

    protected override void Awake() => restLocalPosition = transform.localPosition;

    protected override void OnEnable() => distance = -1f;

    protected override void LateUpdate()
    {
        if (pivot == null) return;
        var parent = transform.parent;
        var desired = parent != null ? parent.TransformPoint(restLocalPosition) : restLocalPosition;
        var p = pivot.TransformPoint(pivotOffset);
        var d = desired - p;
        float len = d.Length();
        if (!(len > 1e-4f)) return;
        float clear = CameraOcclusion.ClearDistance(p, desired, radius, minDistance, layerMask);
        // in at once (a frame behind a wall shows grey), out smoothly (no jump when a rack is passed)
        distance = distance < 0f || clear < distance ? clear : Mathf.MoveTowards(distance, clear, returnSpeed * Time.deltaTime);
        transform.position = p + d / len * distance;
    }
}

/// <summary>The fork view for placing loads: a camera beside and a little ahead of the mast that rides up and
/// down with the forks, looking at the fork tips from just above them, so the tips (or the load's front edge)
/// and the beam or deck they go onto are in one picture at any height. It keeps clear of racks and walls.</summary>
public sealed class ForkSideView : Component
{
    /// <summary>The vehicle whose axes place the camera.</summary>
    public Transform? vehicle;
    /// <summary>A fork blade; its own axes run along the blade with the tip toward +z.</summary>
    public Transform? fork;
    /// <summary>The tip of the blade in the fork's own axes.</summary>
    public Vector3 tip = new(0f, 0f, 1.1f);
    /// <summary>The camera's place in the vehicle's axes: x to the side, y above the blade, z ahead of the blade's heel.</summary>
    public Vector3 offset = new(-2.1f, 0.55f, 0.35f);
    /// <summary>How far ahead of the tip the camera aims: at the beam or deck the load goes onto.</summary>
    public float aimAhead = 0.25f;
    public float radius = 0.2f;
    public float minDistance = 0.5f;

    protected override void LateUpdate()
    {
        if (vehicle == null || fork == null) return;
        var heel = vehicle.InverseTransformPoint(fork.position);
        var want = vehicle.TransformPoint(new Vector3(offset.X, heel.Y + offset.Y, heel.Z + offset.Z));
        // far enough out that a load on the forks does not fill the picture: the blades (or the load's side and
        // front edge) on one side, the beam or deck ahead of the tips on the other
        var aim = fork.TransformPoint(tip + new Vector3(0f, 0f, aimAhead));
        transform.position = CameraOcclusion.SafePosition(aim, want, radius, minDistance);
        transform.LookAt(aim, vehicle.up);
    }
}

/// <summary>Looking around from the driver's seat: dragging the look area (or the mouse) turns the head far
/// enough to see past the mast and over the shoulder, and the head leans out to the side it looks to, the way a
/// driver leans to see round a load. Letting go keeps the view where it was; the view button puts it straight.</summary>
public sealed class CabLook : Component
{
    public float maxYaw = 110f;
    public float minPitch = -40f;
    public float maxPitch = 35f;
    /// <summary>Degrees per look unit.</summary>
    public float sensitivity = 1f;
    /// <summary>How far the head moves to the side at a quarter turn.</summary>
    public float lean = 0.3f;
    [NotBound] public float yaw, pitch;
    [NotBound] public Vector3 restLocalPosition;
    [NotBound] public Vector3 restEuler;

    protected override void Awake()
    {
        restLocalPosition = transform.localPosition;
        restEuler = transform.localEulerAngles;
        if (restEuler.X > 180f) restEuler.X -= 360f;
    }

    public void Recenter() { yaw = 0f; pitch = 0f; }

    protected override void Update()
    {
        var look = CharacterControls.look;
        yaw = Math.Clamp(yaw + look.X * sensitivity, -maxYaw, maxYaw);
        pitch = Math.Clamp(pitch - look.Y * sensitivity, minPitch - restEuler.X, maxPitch - restEuler.X);
        float side = MathF.Sin(yaw * MathF.PI / 180f);
        transform.localPosition = restLocalPosition + new Vector3(side * lean, 0f, 0f);
        transform.localRotation = Quat.Euler(restEuler.X + pitch, restEuler.Y + yaw, 0f);
    }
}

/// <summary>The fork height read-out: the height of the underside of the fork blades above the ground the
/// vehicle stands on, in metres, for placing loads on a shelf of known height.</summary>
public sealed class ForkHeightReadout : Component
{
    public Transform? vehicle;
    public Transform? fork;
    /// <summary>Half the blade's thickness: the fork's origin is the blade's middle.</summary>
    public float bladeHalfThickness = 0.0175f;
    /// <summary>The ground under the wheels in the vehicle's own axes (its y).</summary>
    public float groundY = -0.5f;
    public Text? text;
    public string label = "Forks";
    [NotBound] public float height;

    /// <summary>The fork height in metres for a blade middle at <paramref name="bladeY"/> in the vehicle's axes.</summary>
    public static float Height(float bladeY, float groundY, float halfThickness) => MathF.Max(0f, bladeY - halfThickness - groundY);

    public static string Format(string label, float metres)
        => Localizer.Format(label + " {0} m", metres.ToString("0.00", CultureInfo.InvariantCulture));

    protected override void LateUpdate()
    {
        if (vehicle == null || fork == null) return;
        height = Height(vehicle.InverseTransformPoint(fork.position).Y, groundY, bladeHalfThickness);
        if (text != null) text.text = Format(label, height);
    }
}
