/*
 * Runs the same scene of stacked pallets hit by a truck twice, once on one thread and once on
 * several, and demands equal results to the last bit. Run builds a fresh Runtime each time, drives
 * the truck, and returns sampled poses with the number of threaded steps. The counts prove that
 * the two runs really took different paths.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

// A big pile is stepped on several threads; it must move exactly as it does on one.
public class ThreadedStepTests
{
    [Fact]
    public void A_big_pile_hit_by_a_truck_moves_the_same_on_several_threads_as_on_one()
    {
        var (one, threadedOne) = Run(threaded: false);
        var (many, threadedMany) = Run(threaded: true);
        Assert.Equal(0, threadedOne);
        Assert.True(threadedMany > 20, $"only {threadedMany} steps ran on several threads");
        Assert.Equal(one.Count, many.Count);
        // Exact equality on purpose, as a tolerance would hide a dependence on thread order. For a
        // failing i, i % 7 is the pose component and (i / 7) % 321 the body, the truck being last.
        for (int i = 0; i < one.Count; i++)
            Assert.True(one[i] == many[i], $"value {i} of the poses differs: {one[i]} on one thread, {many[i]} on several");
    }

    static (List<float> poses, long threadedSteps) Run(bool threaded)
    {
        using var rt = new Runtime();
        rt.NewScene("Pile");
        var world = rt.GetSystem<PhysicsWorld>();
        // The contact count from which steps are threaded; int.MaxValue keeps the run on one
        // thread.
        world.ThreadedContacts = threaded ? 200 : int.MaxValue;
        Build.Ground();
        var boxes = new List<Rigidbody>();
        for (int stack = 0; stack < 80; stack++)
            for (int level = 0; level < 4; level++)
            {
                // Ten columns by eight rows, four high, with 2 mm between levels and 10 cm between
                // stacks, so no pallets overlap at the start.
                var pos = new Vector3((stack % 10) * 1.3f - 6f, 0.076f + level * 0.152f, (stack / 10) * 1.1f + 2f);
                boxes.Add(Build.Box($"Pallet{stack}_{level}", pos, new Vector3(1.2f, 0.15f, 1.0f), 25f).rb);
            }
        var truck = new TestTruck(new Vector3(0, 0, -0.8f));
        var poses = new List<float>();
        for (int step = 0; step < 150; step++)
        {
            truck.Motor(step < 80 ? 600f : 0f);
            if (step >= 80) truck.Brake(2000f);
            rt.RunFrames(1);
            // Samples every tenth step, 15 in all, so a difference that shows only on the way is
            // caught too.
            if (step % 10 != 9) continue;
            foreach (var b in boxes.Append(truck.rb))
            {
                var p = b.transform.position; var q = b.transform.rotation;
                poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
            }
        }
        // The truck's front is 1.1 m ahead of its origin and the pile begins at z 1.5, so past 0.4
        // it has reached the pallets.
        Assert.True(truck.rb.transform.position.Z > 0.4f, "the truck drove into the pile");
        Assert.Contains(boxes, b => b.transform.position.Z > 2.3f); // and pushed some of it
        return (poses, world.ThreadedSteps);
    }
}
