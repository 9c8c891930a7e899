namespace Liftyard.Engine;

// Bodies that leave the world: through a floor, flung off by a bad contact, or with a pose that is no number.
public sealed partial class PhysicsWorld
{
    /// <summary>Below this height a body has fallen out of the world.</summary>
    public float FallLimit = -100f;
    /// <summary>Beyond this distance from the origin (or this high) a body has been flung out of the world.</summary>
    public float WorldRadius = 20000f;
    /// <summary>How many bodies have been caught leaving the world and put back.</summary>
    public int BodiesCaught { get; private set; }

    // where each body first stood, at rest: a caught body goes back there
    readonly Dictionary<BodyRec, (Vector3 pos, Quaternion rot)> firstPose = new();

    /// <summary>Whether a body's centre is somewhere a body can be.</summary>
    public bool InWorld(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && p.Y > FallLimit && p.Y < WorldRadius && MathF.Abs(p.X) < WorldRadius && MathF.Abs(p.Z) < WorldRadius;

    /// <summary>After a step: a dynamic body that has left the world is caught, reported in the log, and put
    /// back where it first stood, at rest, instead of falling or flying on for ever.</summary>
    void CatchLeavers()
    {
        foreach (var b in bodies)
        {
            if (b.Kinematic || b.Body == null) continue;
            var j = b.J;
            Vector3 pos = j.Position, vel = j.Velocity;
            if (!firstPose.ContainsKey(b))
            {
                if (InWorld(pos)) firstPose[b] = (b.Body.transform.position, b.Body.transform.rotation);
                continue;
            }
            if (InWorld(pos) && float.IsFinite(vel.X + vel.Y + vel.Z)) continue;
            var (at, rot) = firstPose[b];
            var t = b.Body.transform;
            BodiesCaught++;
            Log.Write($"Physics: {t.GetPath()} left the world at {pos} (velocity {vel}); put back at {at}");
            t.SetPositionAndRotation(at, rot);
            PlaceBody(b);
            j.Velocity = Jitter2.LinearMath.JVector.Zero;
            j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            j.SetActivationState(true);
        }
    }
}
