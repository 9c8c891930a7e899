/*
 * Times physics steps by driving a whole engine runtime one 1/50 s frame at a time, and returns
 * the figures as a markdown section. Run settles one unrecorded pile, tabulates Pallets and Trucks
 * at growing body counts, then calls Settings, which replays the settling pile under other solver
 * and threading values. Both pallet measurements get their scene from BuildPallets, so their piles
 * start alike. Measure is the timed loop of the first table; Settling has its own because it also
 * gathers phase times and contact counts. Scenes share no state: each has a fresh Runtime,
 * disposed before the next is built.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Liftyard.Engine;

namespace Liftyard.Bench;

/// <summary>Cost of one physics step: pallets resting in stacks on a floor, and trucks driving on four wheels.</summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public string Run(BenchContext ctx)
    {
        // Applies to resting pallets and to trucks; settling is timed over a fixed 50 steps,
        // because the pile is in that state for about a second.
        int samples = ctx.Quick ? 20 : 250;
        var sb = new StringBuilder();
        sb.AppendLine("## physics");
        sb.AppendLine();
        sb.AppendLine($"Milliseconds per 50 Hz physics step (one frame of 1/50 s, nothing else in the scene), median of {samples} steps");
        sb.AppendLine("with the 10th and 90th percentile. Pallets: 1.2 × 0.15 × 1.0 m decks with three detector triggers each, stacked four");
        sb.AppendLine("high on a grid over a floor with a finish volume; \"settling\" is the first second after they are placed (the best");
        sb.AppendLine("of three fresh piles, after one pile has warmed the code up), \"at rest\" after four seconds (asleep). Trucks: 3 t on");
        sb.AppendLine("four ray-cast wheels, each driving its own circle under motor torque.");
        sb.AppendLine("Growth is the cost ratio to the row above.");
        sb.AppendLine();
        sb.AppendLine("| scene | bodies | asleep | median ms | p10 | p90 | growth |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|");

        // one pile settles first, so no figure holds the code's first, unoptimised runs or the worker threads starting
        Pallets(ctx.Quick ? 100 : 1000, 20);
        // NaN stands for "no row above", which makes Row leave the growth cell blank.
        double prev = double.NaN;
        foreach (int n in new[] { 10, 100, 1000 })
        {
            var (settle, rest, asleep) = Pallets(n, samples);
            sb.AppendLine(Row($"{n} pallets, settling", n, "", settle, double.NaN));
            // Growth compares rest with rest: the settling row passes NaN, and prev takes the
            // resting median, so 100 pallets are set against 10 and 1000 against 100.
            sb.AppendLine(Row($"{n} pallets, at rest", n, asleep.ToString(), rest, prev));
            prev = rest.median;
        }
        // Reset so that the first truck row isn't divided by the last pallet figure.
        prev = double.NaN;
        foreach (int n in new[] { 1, 10, 50 })
        {
            var s = Trucks(n, samples);
            sb.AppendLine(Row($"{n} trucks driving", n, "0", s, prev));
            prev = s.median;
        }
        sb.AppendLine();
        Settings(sb, ctx.Quick ? 100 : 1000);
        sb.AppendLine();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        // The extra PhysicsWorld is created just to read its default contact threshold for the
        // report.
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; a step with {new PhysicsWorld().ThreadedContacts}");
        sb.AppendLine($"or more active contacts runs on {Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion} threads, smaller ones on one;");
        sb.AppendLine($"load average {load} while measuring (other work on the machine widens the spread).");
        return sb.ToString();
    }

    /// <summary>
    /// Growth is this median over the previous one: 6.0 ms after 0.5 ms prints "12.0x".
    /// </summary>
    static string Row(string name, int bodies, string asleep, (double median, double p10, double p90) s, double prev)
        => $"| {name} | {bodies} | {asleep} | {s.median:F3} | {s.p10:F3} | {s.p90:F3} | {(double.IsNaN(prev) ? "" : $"{s.median / prev:F1}x")} |";

    /// <summary>
    /// Advances the runtime it is given, so the scene is left that many frames further on; callers
    /// do their own warm-up first. The list is presized so it doesn't grow during the run.
    /// </summary>
    static (double median, double p10, double p90) Measure(Runtime rt, int steps)
    {
        var times = new List<double>(steps);
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            rt.Frame(1f / 50f);
            // Elapsed is read before Add runs, so storing the sample isn't part of it.
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchContext.Stats(times);
    }

    /// <summary>Settling: the best of three fresh piles (the machine is shared; a busy moment widens one run by
    /// half or more). At rest: the last of them, four seconds on.</summary>
    static ((double median, double p10, double p90) settle, (double median, double p10, double p90) rest, int asleep) Pallets(int n, int samples)
    {
        (double median, double p10, double p90) settle = (double.MaxValue, 0, 0);
        // No loop condition: runs 0 and 1 end at the continue, and run 2 goes on to the resting
        // measurement and returns.
        for (int run = 0; ; run++)
        {
            var rt = BuildPallets(n, out var bodies);
            // The first frame of a new scene is left untimed, so the 50 samples start with the
            // pile already in the world.
            rt.Frame(1f / 50f);
            var s = Measure(rt, 50);
            // The runs are compared by median but the whole triple is kept, so p10 and p90 come
            // from the same pile as the median. The MaxValue start lets the first run win.
            if (s.median < settle.median) settle = s;
            if (run < 2) { rt.Dispose(); continue; }
            for (int i = 0; i < 200; i++) rt.Frame(1f / 50f);
            var rest = Measure(rt, samples);
            // Counted while the runtime still exists, since the bodies belong to its world.
            int asleep = bodies.Count(b => b.IsSleeping());
            rt.Dispose();
            return (settle, rest, asleep);
        }
    }

    /// <summary>A floor with a finish volume and <paramref name="n"/> pallets stacked four high on a grid.</summary>
    internal static Runtime BuildPallets(int n, out List<Rigidbody> bodies, Action<PhysicsWorld>? tune = null)
    {
        var rt = new Runtime();
        rt.NewScene("PalletBench");
        // Runs before any object exists, so the whole scene is created under the changed settings.
        tune?.Invoke(rt.GetSystem<PhysicsWorld>());
        var floor = new GameObject("Floor");
        // The floor box is 1 m thick, so a centre at -0.5 puts its top at y = 0, the level the
        // pallet heights are reckoned from.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var finish = new GameObject("finich");
        var fz = finish.AddComponent<BoxCollider>();
        fz.isTrigger = true;
        // Centred at y = 1, this trigger spans heights 0 to 2 and x and z from -10 to 10, so it
        // overlaps the stacks near the origin.
        fz.size = new Vector3(20, 2, 20);
        finish.transform.position = new Vector3(0, 1, 0);
        bodies = new List<Rigidbody>();
        // Rounds up to whole stacks, then to a square grid that holds them: 10 pallets give 13 / 4
        // = 3 stacks and side 2; 1000 give 250 stacks and side 16.
        int stacks = (n + 3) / 4, side = (int)Math.Ceiling(Math.Sqrt(stacks));
        for (int i = 0; i < n; i++)
        {
            int stack = i / 4, level = i % 4;
            // A deck is 0.15 m thick, so a first centre at 0.076 leaves 1 mm above the floor and
            // the 0.152 step leaves 2 mm between decks; the pile therefore has to drop and settle.
            // The 1.6 and 1.4 m spacing leaves 0.4 m between neighbouring stacks both ways. Pallet
            // index 9 is stack 2, level 1; with side 2 it lands at x = 0, z = 1.4.
            var pos = new Vector3((stack % side) * 1.6f, 0.076f + level * 0.152f, (stack / side) * 1.4f);
            var p = new GameObject("Pallet" + (i + 1));
            p.transform.position = pos;
            p.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.15f, 1.0f);
            var rb = p.AddComponent<Rigidbody>();
            rb.mass = 25f;
            bodies.Add(rb);
            foreach (var x in new[] { -0.5f, 0f, 0.5f })
            {
                // Detectors are children without a Rigidbody of their own, and their 0.1 m cubes
                // lie wholly inside the deck.
                var d = new GameObject("Detector");
                d.transform.SetParent(p.transform, false);
                d.transform.localPosition = new Vector3(x, 0, 0);
                var dc = d.AddComponent<BoxCollider>();
                dc.isTrigger = true;
                dc.size = new Vector3(0.1f, 0.1f, 0.1f);
            }
        }
        return rt;
    }

    /// <summary>The settling pile under other world settings, each built afresh and measured in alternating
    /// rounds (the lower of two medians), with where the step's time goes.</summary>
    static void Settings(StringBuilder sb, int n)
    {
        // An int.MaxValue threshold is out of reach for the contact count, which keeps the step on
        // one thread. The last three variants each change one more value on top of that, so they
        // are to be read against the "one thread" row.
        var variants = new (string name, Action<PhysicsWorld> tune)[]
        {
            ("as set", w => { }),
            ("one thread", w => w.ThreadedContacts = int.MaxValue),
            ("one thread, no auxiliary contact points", w => { w.ThreadedContacts = int.MaxValue; w.world.EnableAuxiliaryContactPoints = false; }),
            ("one thread, iterations 6 + 2", w => { w.ThreadedContacts = int.MaxValue; w.world.SolverIterations = (6, 2); }),
            ("one thread, one substep", w => { w.ThreadedContacts = int.MaxValue; w.world.SubstepCount = 1; }),
        };
        sb.AppendLine($"{n} pallets settling under other world settings (a behaviour change for every scene except the first two");
        sb.AppendLine("rows, which move the bodies identically), the same run, each the lower median of two alternating rounds; the phases are");
        sb.AppendLine("means per step: bodies and shapes in, Jitter's step (of it the narrow phase and the solver), poses written back with");
        sb.AppendLine("moving parts and joints, trigger contacts.");
        sb.AppendLine();
        sb.AppendLine("| setting | median ms | mean | in | Jitter step | narrow phase | solver | back | triggers | active contacts | asleep after 5 s |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var best = new (double median, double[] phases, int contacts, int asleep)?[variants.Length];
        // Rounds are the outer loop, so a variant's two runs lie apart in time and one busy spell
        // is less likely to spoil both.
        for (int round = 0; round < 2; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                var r = Settling(n, variants[v].tune);
                // Null means no run yet. The whole result is replaced together, so phases and
                // counts belong to the run whose median is shown.
                if (best[v] == null || r.median < best[v]!.Value.median) best[v] = r;
            }
        for (int v = 0; v < variants.Length; v++)
        {
            var (median, ph, contacts, asleep) = best[v]!.Value;
            sb.AppendLine($"| {variants[v].name} | {median:F2} | {ph[0]:F2} | {ph[1]:F2} | {ph[2]:F2} | {ph[3]:F2} | {ph[4]:F2} | {ph[5]:F2} | {ph[6]:F2} | {contacts} | {asleep} |");
        }
    }

    static (double median, double[] phases, int contacts, int asleep) Settling(int n, Action<PhysicsWorld> tune)
    {
        using var rt = BuildPallets(n, out var bodies, tune);
        var pw = rt.GetSystem<PhysicsWorld>();
        rt.Frame(1f / 50f);
        // Set after the first frame, so the phase totals cover the 50 timed steps and leave out
        // the scene's first one.
        pw.PhaseTicks = new long[4];
        const int steps = 50;
        var times = new List<double>(steps);
        double narrow = 0, solve = 0; long contacts = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            // Read outside the timed span and before the frame, so it is the count the previous
            // step left behind.
            contacts += pw.world.RawData.ActiveContacts.Length;
            sw.Restart();
            rt.Frame(1f / 50f);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // These timings are picked up after every frame and summed here, whereas PhaseTicks is
            // read once as a running total.
            narrow += pw.world.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase];
            solve += pw.world.DebugTimings[(int)Jitter2.World.Timings.Solve];
        }
        double whole = 0; foreach (var t in times) whole += t;
        // Turns a tick total into mean milliseconds per step: at 1,000,000,000 ticks per second
        // the factor is 0.00000002, so 50,000,000 ticks become 1 ms.
        double f = 1000.0 / Stopwatch.Frequency / steps;
        // The array is held locally before the field is cleared, so the 200 frames below add
        // nothing to it.
        var ph = pw.PhaseTicks;
        pw.PhaseTicks = null;
        // 1 + 50 + 200 frames make 5.02 s, the age at which the sleepers are counted.
        for (int i = 0; i < 200; i++) rt.Frame(1f / 50f);
        // The order must match the table header in Settings, which prints these by index; narrow
        // phase and solver sit between Jitter's step and the write-back.
        var phases = new[] { whole / steps, ph[0] * f, ph[1] * f, narrow / steps, solve / steps, ph[2] * f, ph[3] * f };
        return (BenchContext.Stats(times).median, phases, (int)(contacts / steps), bodies.Count(b => b.IsSleeping()));
    }

    static (double median, double p10, double p90) Trucks(int n, int samples)
    {
        using var rt = new Runtime();
        rt.NewScene("TruckBench");
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        var wheels = new List<WheelCollider>();
        for (int i = 0; i < n; i++)
        {
            var t = new GameObject("Truck" + i);
            // Rows of ten, 25 m apart: 50 trucks reach x = 225 and z = 100, well within the
            // floor's 500 m half-width.
            t.transform.position = new Vector3((i % 10) * 25f, 0.02f, (i / 10) * 25f);
            var c = t.AddComponent<BoxCollider>();
            c.size = new Vector3(1.1f, 0.8f, 2.2f);
            // The body box spans heights 0.4 to 1.2 above the truck's origin, so it clears the
            // floor and the wheels carry the load.
            c.center = new Vector3(0, 0.8f, 0);
            var rb = t.AddComponent<Rigidbody>();
            rb.mass = 3000f;
            rb.centerOfMass = new Vector3(0, 0.5f, 0);
            foreach (var (x, z) in new[] { (-0.5f, 0.7f), (0.5f, 0.7f), (-0.5f, -0.7f), (0.5f, -0.7f) })
            {
                var w = new GameObject("Wheel");
                w.transform.SetParent(t.transform, false);
                w.transform.localPosition = new Vector3(x, 0.4f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.3f;
                // Travel of 0.2 m plus the 0.3 m radius makes 0.5 m, more than the 0.42 m from
                // mount to floor, so the wheels can reach the ground from the start.
                wc.suspensionDistance = 0.2f;
                wc.suspensionSpring = new JointSpring { spring = 100000f, damper = 10000f, targetPosition = 0.5f };
                wc.motorTorque = 150f;
                // Steering the front pair alone is what bends the path into a circle.
                if (z > 0) wc.steerAngle = 20f;
                wheels.Add(wc);
            }
        }
        // Two untimed seconds let the trucks sink onto their springs and start rolling.
        for (int i = 0; i < 100; i++) rt.Frame(1f / 50f);
        return Measure(rt, samples);
    }
}
