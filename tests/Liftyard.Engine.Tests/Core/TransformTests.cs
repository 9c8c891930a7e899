/*
 * Pins down the rotation conventions and the transform hierarchy with numbers worked out by hand.
 * The first tests use Quat alone: Euler angles to a rotation and back, and which way a positive
 * turn goes about each axis. The later ones build small parent and child trees in a fresh runtime
 * and scene, then compare world and local poses after moves and changes of parent. Rotations are
 * compared by the angle between them, since different Euler triples can describe one rotation.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Core;

public class TransformTests
{
    const float Tol = 1e-3f;

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together, and a failure prints
    /// both points.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Returns the size of the gap in degrees, not a verdict, so callers compare it with a limit.
    /// DeltaAngle takes the short way round: 359.99 and 0 are 0.01 apart.
    /// </summary>
    static float AngleNear(float expected, float actual) => MathF.Abs(Mathf.DeltaAngle(expected, actual));

    // Euler read-back: each angle comes back in [0, 360) and describes the same rotation.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, 370, 725, 350, 10, 5)]
    [InlineData(45, 135, 60, 45, 135, 60)]
    [InlineData(80, 200, 10, 80, 200, 10)]
    [InlineData(0, 0, 180, 0, 0, 180)]
    // past the pole the same rotation reads back with pitch folded into [-90, 90]
    [InlineData(120, 0, 0, 60, 180, 180)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    public void EulerReadBack(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // The upper bound lies just under 360, so a full turn must read back as 0 and not as 360.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(AngleNear(ex, e.X) < 0.05f && AngleNear(ey, e.Y) < 0.05f && AngleNear(ez, e.Z) < 0.05f,
            $"({x},{y},{z}) read back as {e}, expected ({ex},{ey},{ez})");
        // Rebuilding the rotation from the angles read back catches a triple that is in range but
        // turns the object another way.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, "read-back angles describe another rotation");
    }

    [Fact]
    public void EulerAtThePoleKeepsTheRotation()
    {
        // With pitch at 90 or -90, yaw and roll turn about the same line, so many triples give one
        // rotation: (90, 30, 40) equals (90, 350, 0). The input angles therefore cannot be
        // expected back, only the rotation.
        foreach (var (x, y, z) in new[] { (90f, 30f, 40f), (-90f, 10f, 70f), (90f, 0f, 0f) })
        {
            var q = Quat.Euler(x, y, z);
            var e = Quat.ToEuler(q);
            Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.1f, $"({x},{y},{z}) -> {e}");
            // Of the equal triples, the one with no roll is expected, so yaw carries the whole
            // turn.
            Assert.Equal(0f, e.Z);
        }
    }

    [Fact]
    public void AxesFollowTheWorldConventions()
    {
        // a positive turn about Y swings forward toward right
        Near(Vec.Right, Quat.Euler(0, 90, 0).Rotate(Vec.Forward));
        // a positive pitch tips the nose down
        Near(Vec.Down, Quat.Euler(90, 0, 0).Rotate(Vec.Forward));
        // roll about Z turns right toward up
        Near(Vec.Up, Quat.Euler(0, 0, 90).Rotate(Vec.Right));
        // z first, then x, then y
        var composed = Quat.AngleAxis(40, Vec.Up) * Quat.AngleAxis(25, Vec.Right) * Quat.AngleAxis(70, Vec.Forward);
        // The rightmost factor acts first, so the product above rolls 70, then pitches 25, then
        // yaws 40, and must match Euler with its arguments in x, y, z order.
        Assert.True(Quat.Angle(composed, Quat.Euler(25, 40, 70)) < 0.01f);
        Near(Vec.Right, Quat.LookRotation(Vec.Right).Rotate(Vec.Forward));
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), Quat.LookRotation(Vec.Right)) < 0.01f);
    }

    [Fact]
    public void WorldAndLocalPosesThroughARotatedScaledParent()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child");
        // With worldPositionStays false the child keeps its local values, and the parent's turn
        // and scale apply to them.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // local units are the parent's scaled units: 1 local forward = 2 m along the parent's forward (+X)
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vec.Right, child.transform.forward);
        // The child's own position is its local origin, so the inverse gives zero and the added
        // offset makes up the whole expected value.
        Near(new Vector3(0, 0, 1), child.transform.InverseTransformPoint(child.transform.position) + new Vector3(0, 0, 1));

        // Translate along own axes moves in world units whatever the scales
        child.transform.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(13, 0, 0), child.transform.position);
        // One world unit is half a local unit under a parent scaled by 2, so the local z goes from
        // 1 to 1.5.
        Near(new Vector3(0, 0, 1.5f), child.transform.localPosition);
        child.transform.Translate(new Vector3(0, 1, 0), Space.World);
        Near(new Vector3(13, 1, 0), child.transform.position);

        // direction ignores scale, vector keeps it, and both invert
        Near(Vec.Right, parent.transform.TransformDirection(Vec.Forward));
        Near(new Vector3(2, 0, 0), parent.transform.TransformVector(Vec.Forward));
        Near(Vec.Forward, parent.transform.InverseTransformDirection(Vec.Right));
        Near(Vec.Forward, parent.transform.InverseTransformVector(new Vector3(2, 0, 0)));
        var p = new Vector3(3, -1, 7);
        // An uneven point off all the axes makes the round trip depend on position, rotation and
        // scale together.
        Near(p, parent.transform.InverseTransformPoint(parent.transform.TransformPoint(p)));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalPose()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var parent = new GameObject("P");
        parent.transform.SetPositionAndRotation(new Vector3(5, 1, 0), Quat.Euler(0, 45, 0));
        var a = new GameObject("A");
        a.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 10, 0));
        a.transform.SetParent(parent.transform, true);
        Near(new Vector3(1, 2, 3), a.transform.position);
        Assert.True(Quat.Angle(Quat.Euler(0, 10, 0), a.transform.rotation) < 0.01f);
        // The world yaw stays at 10 under a parent turned by 45, so the local yaw is 10 - 45 =
        // -35, read back as 325.
        Assert.True(AngleNear(325, a.transform.localEulerAngles.Y) < 0.01f);

        var b = new GameObject("B");
        b.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Identity);
        b.transform.SetParent(parent.transform, false);
        Near(new Vector3(1, 2, 3), b.transform.localPosition);
        Near(parent.transform.TransformPoint(new Vector3(1, 2, 3)), b.transform.position);

        // moving the parent moves the child; unparenting keeps where it is
        parent.transform.position += new Vector3(0, 10, 0);
        // The parent rose by 10, so the child's height goes from 2 to 12 while x and z stay.
        Near(new Vector3(1, 12, 3), a.transform.position);
        a.transform.SetParent(null);
        Near(new Vector3(1, 12, 3), a.transform.position);
        Assert.Contains(a, rt.ActiveScene.GetRootGameObjects());
        // b is already a child of parent, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(b.transform));
    }

    [Fact]
    public void VersionBumpsWhenAnAncestorMoves()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var root = new GameObject("R");
        var mid = new GameObject("M"); mid.transform.SetParent(root.transform);
        var leaf = new GameObject("L"); leaf.transform.SetParent(mid.transform);
        int v = leaf.transform.version;
        // Reads the position before the move, so a world position remembered from this read would
        // show up as a wrong value below.
        _ = leaf.transform.position;
        root.transform.position = new Vector3(1, 0, 0);
        // Only the root was moved, two levels up. The leaf's version must change although its own
        // local pose did not.
        Assert.NotEqual(v, leaf.transform.version);
        Near(new Vector3(1, 0, 0), leaf.transform.position);
    }
}
