using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The car's chase camera: the object (a child of the car) hangs behind and above the car in world space,
/// swings round after the car's heading with a little lag and looks slightly ahead of it. Its child "Pivot" carries
/// the camera; the game keeps that one on the car's side of walls, trees and hills.</summary>
public sealed class CarChaseCamera : Component
{
    public Transform? target;
    public float distance = 5.8f;
    public float height = 1.9f;
    /// <summary>How fast the camera swings round after the car's heading (1/s).</summary>
    public float rotationDamping = 3f;
    public float heightDamping = 4f;
    /// <summary>Degrees the view looks down at the car.</summary>
    public float pitch = 8f;

    float yaw;
    float camHeight;
    bool placed;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        var t = target != null ? target : transform.parent;
        if (t == null) return;
        var e = Quat.ToEuler(t.rotation);
        // reversing: look back along the way the car moves
        var body = t.GetComponent<Rigidbody>();
        float wantYaw = e.Y;
        if (body != null && Vector3.Dot(body.velocity, t.forward) < -2f) wantYaw += 180f;
        float wantHeight = t.position.Y + height;
        if (!placed) { yaw = wantYaw; camHeight = wantHeight; placed = true; }
        float dt = Time.deltaTime;
        yaw = Mathf.LerpAngle(yaw, wantYaw, 1f - MathF.Exp(-rotationDamping * dt));
        camHeight = Mathf.Lerp(camHeight, wantHeight, 1f - MathF.Exp(-heightDamping * dt));
        var look = t.position + Vector3.UnitY * 1.0f;
        var back = Quat.Euler(0, yaw, 0).Rotate(-Vector3.UnitZ);
        var want = new Vector3(t.position.X, camHeight, t.position.Z) + back * distance;
        transform.position = want;
        transform.rotation = Quat.LookRotation(look - want + Vector3.UnitY * -MathF.Tan(pitch * Mathf.Deg2Rad) * 0.5f);
    }
}
