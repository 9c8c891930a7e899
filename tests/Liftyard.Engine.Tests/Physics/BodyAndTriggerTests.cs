/*
 * Checks falling, friction, trigger volumes and forces by building a small scene in a fresh
 * Runtime, stepping it, and reading back positions, velocities and trigger events. NewScene comes
 * before any object is created, and stepping comes before any check, since results appear only as
 * frames run. The trigger tests read a TriggerProbe, whose log holds "+name" for an enter and
 * "-name" for a leave, and whose count is back at zero once what entered has left.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

public class BodyAndTriggerTests
{
    [Fact]
    public void Body_falls_under_gravity_and_comes_to_rest_on_the_floor()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var (box, rb) = Build.Box("Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1), 50f);
        rt.RunSeconds(0.3f);
        // Free fall for 0.3 s covers about 0.44 m and reaches about 2.9 m/s, so both limits leave
        // a wide margin.
        Assert.True(box.transform.position.Y < 3f - 0.2f, "the crate falls");
        Assert.True(rb.velocity.Y < -1f);
        rt.RunSeconds(3f);
        // A 1 m box resting on the floor at Y 0 has its centre at 0.5; the range leaves a little
        // room for sinking in.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.True(rb.IsSleeping(), "a crate at rest goes to sleep");
    }

    // without a material both sides grip at 0.6: a crate holds at 25 degrees (tan 0.47) and slides at 40 (tan 0.84)
    [Theory]
    [InlineData(0.9f, 20f, false)]
    [InlineData(0.05f, 20f, true)]
    [InlineData(null, 25f, false)]
    [InlineData(null, 40f, true)]
    public void Box_on_a_slope_holds_with_grip_and_slides_without(float? friction, float slopeDeg, bool slides)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // Slope and crate share the material, so both sides grip alike. At 20 degrees the tangent
        // is 0.36: 0.9 holds and 0.05 slides. With null no material is set and the default grip
        // decides.
        var mat = friction is float f ? new PhysicMaterial(f) : null;
        var slope = new GameObject("Slope");
        slope.transform.rotation = Quat.Euler(-slopeDeg, 0, 0); // surface rises toward +Z
        var sc = slope.AddComponent<BoxCollider>();
        sc.size = new Vector3(10, 0.5f, 30);
        // Half the 0.5 m thickness down, so the top surface runs through the object's origin and a
        // start of up * 0.5 sets the 1 m crate exactly on it.
        sc.center = new Vector3(0, -0.25f, 0);
        sc.material = mat;
        var up = slope.transform.up;
        var start = up * 0.5f;
        var (box, _) = Build.Box("Crate", start, Vector3.One, 20f, mat, slope.transform.rotation);
        rt.RunSeconds(2f);
        var moved = box.transform.position - start;
        // Forward points up the slope, so its opposite is downhill and a slide gives a positive
        // distance.
        var downhill = -slope.transform.forward;
        float along = Vector3.Dot(moved, downhill);
        // At 40 degrees with grip 0.6 the crate gains about 1.8 m/s², which is 3.6 m in 2 s; the
        // slippery 20 degree case goes further still.
        if (slides) Assert.True(along > 2f, $"slid {along:F3} m");
        else Assert.True(MathF.Abs(along) < 0.02f, $"crept {along:F3} m");
    }

    [Fact]
    public void Code_teleport_moves_the_body_and_kinematic_body_carries_what_rests_on_it()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var (crate, rb) = Build.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        rt.RunSeconds(0.5f);
        // Writes the transform, not the body, of a crate that has already settled. The position
        // must reach the body before it is stepped, or the crate would be put back at X 0.
        crate.transform.position = new Vector3(5, 0.5f, 0);
        rt.RunFrames(2);
        Assert.InRange(crate.transform.position.X, 4.99f, 5.01f);

        // a kinematic platform slid along by code carries a crate with it by friction
        var (plat, prb) = Build.Box("Platform", new Vector3(-10, 1f, 0), new Vector3(4, 0.2f, 4), 100f);
        prb.isKinematic = true;
        // The platform's top is at 1 + 0.1 = 1.1, so a 1 m load centred at 1.6 starts out resting
        // on it.
        var (load, _) = Build.Box("Load", new Vector3(-10, 1.6f, 0), Vector3.One, 5f);
        rt.RunSeconds(1f);
        // 60 frames of 0.02 m move the platform 1.2 m at 1 m/s. The load's range is wider because
        // friction may let it lag a little.
        for (int i = 0; i < 60; i++)
        {
            prb.MovePosition(prb.position + new Vector3(0, 0, 1f / 50f));
            rt.RunFrames(1, 1f / 50f);
        }
        Assert.InRange(plat.transform.position.Z, 1.15f, 1.25f);
        Assert.InRange(load.transform.position.Z, 1.1f, 1.3f);
    }

    [Fact]
    public void Three_detectors_of_one_body_enter_and_leave_a_volume_three_times_also_when_asleep_inside()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        // The probe logs this name, so the spelling must stay the same as in the "+finich"
        // expected below.
        var finish = new GameObject("finich");
        finish.transform.position = new Vector3(0, 0.5f, 0);
        var zone = finish.AddComponent<BoxCollider>();
        zone.size = new Vector3(4, 1, 4);
        zone.isTrigger = true;
        var zoneProbe = finish.AddComponent<TriggerProbe>();

        // the deck is on a layer the sensor volumes ignore, so only the three detectors count
        var (pallet, rb) = Build.Box("Pallet1", new Vector3(0, 0.1f, -8), new Vector3(1.2f, 0.15f, 1.2f), 25f);
        pallet.layer = LayerMask.NameToLayer("Pallet");
        finish.layer = LayerMask.NameToLayer("Sensor");
        Physics.IgnoreLayerCollision(pallet.layer, finish.layer);
        var bodyProbe = pallet.AddComponent<TriggerProbe>();
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
        {
            // Each detector is a trigger on a child object and makes its own pair with the zone.
            // The probe on the pallet hears all three, so one pallet gives a count of 3 and not 1.
            var d = Build.Child<BoxCollider>(pallet, "Detector", new Vector3(x, 0.2f, 0));
            d.size = new Vector3(0.1f, 0.1f, 0.1f);
            d.isTrigger = true;
        }
        rt.RunSeconds(1f);
        // The zone reaches from Z -2 to 2, so a pallet at Z -8 must not have entered yet.
        Assert.Equal(0, bodyProbe.enters);

        pallet.transform.position = new Vector3(0, 0.1f, 0);
        rt.RunSeconds(3f);
        Assert.True(rb.IsSleeping(), "the pallet has fallen asleep inside");
        Assert.Equal(3, bodyProbe.count);
        // With three entries in all, each an enter, falling asleep has sent no leave.
        Assert.All(bodyProbe.log, e => Assert.Equal("+finich", e));
        Assert.Equal(3, zoneProbe.count);

        // Moving the sleeping pallet must wake the pairs up: each detector leaves once, and no
        // enter is added on the way out.
        pallet.transform.position = new Vector3(0, 0.1f, 8);
        rt.RunFrames(3);
        Assert.Equal(3, bodyProbe.enters);
        Assert.Equal(3, bodyProbe.exits);
        Assert.Equal(0, zoneProbe.count);
    }

    /// <summary>
    /// Three ways of coming to rest inside a volume: a dynamic body that falls asleep, a plain
    /// collider moved by code that then stops, and a character controller that is never told to
    /// move.
    /// </summary>
    public enum Stopper { SleepingCrate, DoorThatStopped, WalkerStandingStill }

    // once nothing moves, the broad phase lets go of the pair; the contact must stay open all the same
    [Theory]
    [InlineData(Stopper.SleepingCrate)]
    [InlineData(Stopper.DoorThatStopped)]
    [InlineData(Stopper.WalkerStandingStill)]
    public void A_pair_stays_open_while_nothing_moves_and_closes_once_when_it_leaves(Stopper who)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var zoneGo = new GameObject("Zone");
        zoneGo.transform.position = new Vector3(0, 1, 0);
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.size = new Vector3(3, 2, 3);
        zone.isTrigger = true;
        var probe = zoneGo.AddComponent<TriggerProbe>();
        GameObject mover;
        switch (who)
        {
            case Stopper.SleepingCrate:
                mover = Build.Box("Mover", new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), 20f).go;
                break;
            case Stopper.DoorThatStopped:
                // No rigid body is added here, yet the enter is expected because code moves the
                // collider; the wall that never moves in
                // Pairs_without_any_body_and_ignored_layers_report_nothing gives none.
                mover = new GameObject("Mover");
                mover.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.1f);
                mover.transform.position = new Vector3(0, 0.5f, 6);
                rt.RunFrames(2);
                // 30 steps of 0.2 m bring the door from Z 6 to 0. The zone ends at Z 1.5, so the
                // door first touches it around step 23 and stops in the middle.
                for (int i = 0; i < 30; i++) { mover.transform.position += new Vector3(0, 0, -0.2f); rt.RunFrames(1); }
                break;
            default:
                mover = new GameObject("Mover");
                var cc = mover.AddComponent<CharacterController>();
                // A centre at half the height puts the feet at the object's origin, which starts 5
                // cm above the floor.
                cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
                mover.transform.position = new Vector3(0, 0.05f, 0);
                break;
        }
        rt.RunSeconds(8f); // long enough to sleep and for the broad phase to drop pairs of resting shapes
        // Compares the whole log, so a leave and a second enter during the 8 s would fail here
        // even though the count would be right again.
        Assert.Equal(new[] { "+Mover" }, probe.log);

        mover.transform.position += new Vector3(10, 0, 0);
        rt.RunFrames(3);
        Assert.Equal(new[] { "+Mover", "-Mover" }, probe.log);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// Ways a collider can vanish without moving out of the volume; each must close the pair just
    /// as leaving does.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void A_collider_that_goes_away_inside_a_volume_sends_its_leave(Removal how)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var zoneGo = new GameObject("Sensor");
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.size = new Vector3(3, 3, 3);
        zone.isTrigger = true;
        var probe = zoneGo.AddComponent<TriggerProbe>();
        var (crate, rb) = Build.Box("Crate", Vector3.Zero, Vector3.One, 1f);
        // Without gravity the crate stays at the centre of the volume, so a leave can only come
        // from the removal.
        rb.useGravity = false;
        rt.RunFrames(3);
        Assert.Equal(1, probe.count);

        switch (how)
        {
            case Removal.DisableCollider: crate.GetComponent<BoxCollider>()!.enabled = false; break;
            case Removal.DeactivateObject: crate.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(crate); break;
        }
        rt.RunFrames(3);
        Assert.Equal(0, probe.count);
        // The leave must still carry the crate's name, even when the crate has been destroyed.
        Assert.Equal(new[] { "+Crate", "-Crate" }, probe.log);

        // A destroyed crate cannot come back. The other two are switched on again in place and
        // must enter anew without having moved.
        if (how != Removal.DestroyObject)
        {
            if (how == Removal.DisableCollider) crate.GetComponent<BoxCollider>()!.enabled = true; else crate.SetActive(true);
            rt.RunFrames(3);
            Assert.Equal(1, probe.count);
        }
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Scene_unload_clears_the_world_without_trigger_events()
    {
        using var rt = new Runtime();
        rt.NewScene("A");
        var keeper = new GameObject("Keeper");
        var kz = keeper.AddComponent<BoxCollider>();
        kz.isTrigger = true;
        kz.size = new Vector3(3, 3, 3);
        var kp = keeper.AddComponent<TriggerProbe>();
        // The keeper lives through the change to scene B while the crate goes with scene A, so
        // their open pair loses one side.
        EngineObject.DontDestroyOnLoad(keeper);
        var (crate, rb) = Build.Box("Crate", Vector3.Zero, Vector3.One, 1f);
        rb.useGravity = false;
        var cp = crate.AddComponent<TriggerProbe>();
        rt.RunFrames(3);
        Assert.Equal(1, kp.count);
        var world = rt.GetSystem<PhysicsWorld>();

        rt.NewScene("B");
        rt.RunFrames(3);
        Assert.Equal(1, kp.enters);
        // Unlike a single Destroy, which sends a leave, unloading a scene must stay silent on both
        // sides.
        Assert.Equal(0, kp.exits);
        Assert.Equal(1, cp.enters);
        Assert.Equal(0, cp.exits);
        // Silence is not enough: the pair must also be gone from the world, or it would stay open
        // with a crate that no longer exists.
        Assert.Equal(0, world.OpenTriggerPairs);
        Assert.Equal(1, world.BodyCount); // only the kept trigger's own body
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Pairs_without_any_body_and_ignored_layers_report_nothing()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var a = new GameObject("ZoneA");
        var az = a.AddComponent<BoxCollider>(); az.isTrigger = true;
        var ap = a.AddComponent<TriggerProbe>();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        var (crate, rb) = Build.Box("Crate", new Vector3(0, 0, 5), Vector3.One, 1f);
        rb.useGravity = false;
        crate.layer = LayerMask.NameToLayer("Pallet");
        a.layer = LayerMask.NameToLayer("Sensor");
        Physics.IgnoreLayerCollision(crate.layer, a.layer);
        rt.RunFrames(2);
        // Puts the crate inside the zone, where the wall has been from the start, so both overlap
        // it while the log must stay empty.
        crate.transform.position = Vector3.Zero;
        rt.RunFrames(3);
        Assert.Empty(ap.log); // static wall: no body; crate: ignored layers
        // Lifting the ignore must open the pair for shapes that already overlap; the crate does
        // not move again. The wall still reports nothing.
        Physics.IgnoreLayerCollision(crate.layer, a.layer, false);
        rt.RunFrames(2);
        Assert.Equal(new[] { "+Crate" }, ap.log);
    }
}

/// <summary>
/// Checks forces against hand-worked numbers, with gravity and angular drag off so that the pushes
/// alone set the motion.
/// </summary>
public class ForceTests
{
    [Theory]
    [InlineData(ForceMode.Force, true, 5f)]          // 10 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, true, 10f)]  // 10 m/s² for 1 s
    [InlineData(ForceMode.Impulse, false, 5f)]       // 10 N·s once
    [InlineData(ForceMode.VelocityChange, false, 10f)]
    public void Force_modes_change_velocity_as_their_units_say(ForceMode mode, bool everyStep, float expected)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var (_, rb) = Build.Box("Probe", Vector3.Zero, Vector3.One, 2f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rt.RunFrames(1, 1f / 50f);
        for (int i = 0; i < 50; i++)
        {
            // Force and Acceleration act over time and are given on all 50 frames, 1 s in total.
            // The other two change the velocity at once, so repeating them would add up 50 times.
            if (everyStep || i == 0) rb.AddForce(new Vector3(10, 0, 0), mode);
            rt.RunFrames(1, 1f / 50f);
        }
        Assert.InRange(rb.velocity.X, expected * 0.97f, expected * 1.03f);
        Assert.True(MathF.Abs(rb.velocity.Y) < 1e-3f);
    }

    [Fact]
    public void Off_centre_pushes_spin_the_body_and_drag_slows_it()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var (box, rb) = Build.Box("Probe", Vector3.Zero, new Vector3(2, 2, 2), 6f); // inertia m·s²/6 = 4 kg·m²
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rt.RunFrames(1, 1f / 50f);
        Assert.InRange(rb.inertiaTensor.Y, 3.9f, 4.1f);
        rb.AddTorque(new Vector3(0, 8f, 0), ForceMode.Impulse);
        rt.RunFrames(1, 1f / 50f);
        Assert.InRange(rb.angularVelocity.Y, 1.95f, 2.05f); // 8 N·m·s / 4 kg·m²
        // Clears the 2 rad/s from the torque, so that the next push is measured by itself.
        rb.angularVelocity = Vector3.Zero;

        // a push at the right-hand side, forward, turns the box to the left (about −Y) and moves it forward
        rb.AddForceAtPosition(new Vector3(0, 0, 12f), box.transform.position + new Vector3(1, 0, 0), ForceMode.Impulse);
        rt.RunFrames(1, 1f / 50f);
        // 12 N·s on 6 kg gives 2 m/s, the same as a push through the centre would.
        Assert.InRange(rb.velocity.Z, 1.95f, 2.05f);
        // The arm of 1 m along X crossed with 12 N·s along Z gives -12 about Y; divided by an
        // inertia of 4 that is -3 rad/s.
        Assert.InRange(rb.angularVelocity.Y, -3.05f, -2.95f);

        rb.angularVelocity = Vector3.Zero;
        rb.drag = 1f;
        rt.RunSeconds(1f);
        Assert.InRange(rb.velocity.Z, 0.6f, 0.85f); // about e^-1 of 2 m/s
    }
}
