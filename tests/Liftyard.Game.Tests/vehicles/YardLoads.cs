using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The yard's trucks with a load of their class on the forks, and the tilting platform (gravity tilted
/// away from straight down) that industrial-truck stability and gradeability figures are measured on.</summary>
internal static class YardLoads
{
    public static YardDriver Start(string truck, float workerX, string pallet = "/Pallet1")
    {
        var d = new YardDriver(truck, pallet);
        d.WalkInAndStart(new Vector3(workerX, 0.02f, -23f));
        return d;
    }

    /// <summary>Sets <paramref name="pallet"/>, weighing <paramref name="kg"/>, on the blades of <paramref name="blade"/>'s
    /// fork (its origin at the heel, +z toward the tip) with its middle 0.6 m out, in the fork pockets.</summary>
    static void OnBlades(YardDriver d, Transform blade, GameObject pallet, float kg)
    {
        var body = pallet.GetComponent<Rigidbody>()!;
        body.mass = kg;
        // blade top 0.02 above its origin; the pallet's deck underside 0.115 above its own
        var at = blade.position + blade.rotation.Rotate(new Vector3(0.22f, 0.02f - 0.115f + 0.003f, 0.6f));
        pallet.transform.SetPositionAndRotation(at, blade.rotation);
        body.velocity = Vector3.Zero;
        d.s.Step(90);
        float above = pallet.transform.position.Y + 0.115f - (blade.position.Y + 0.02f);
        Assert.True(MathF.Abs(above) < 0.08f, $"the load did not settle on the forks: {pallet.transform.position}, blade {blade.position}");
    }

    /// <summary>The reach truck, mast drawn in, forks raised to <paramref name="height"/> with the drum pallet of
    /// <paramref name="kg"/> on them.</summary>
    public static YardDriver Reach(float height, float kg = 1600f)
    {
        var d = Start("/ReachTruck", -10.1f);
        var blade = ((Forklift_Linde_R16)d.truck).furca!.Find("U/Forks/ForkL")!;
        if (blade.position.Y < height) d.Hold("Up", () => blade.position.Y > height, 2400, "the forks rising");
        OnBlades(d, blade, d.rt.FindByPath("/Pallet3")!, kg);
        return d;
    }

    /// <summary>The turret truck, head swung ahead in the middle of its travel, forks raised to
    /// <paramref name="height"/> with a pallet of <paramref name="kg"/> on them.</summary>
    public static YardDriver Turret(float height, float kg = 1250f)
    {
        var d = Start("/VnaTruck", -4.15f);
        var f = (Forklift_VNA)d.truck;
        float headX() => f.furca!.localPosition.X;
        d.Hold("Right", () => headX() > -0.001f, 2400, "the head travelling right");
        d.rt.Input.TapKey(KeyCode.N);
        d.s.Step(2);
        d.s.RunUntil(() => !f.Rotate!.GetComponent<Animation>()!.isPlaying, 400, "the swing ending");
        d.Hold("Left", () => headX() < -0.735f, 2400, "the head travelling to the middle");
        var blade = f.Rotate!.transform.Find("ForkL")!;
        if (blade.position.Y < height) d.Hold("Up", () => blade.position.Y > height, 3000, "the forks rising");
        OnBlades(d, blade, d.rt.FindByPath("/Pallet6")!, kg);
        return d;
    }

    /// <summary>The pallet truck with the floor pallet taken up on its raised forks, then weighing <paramref name="kg"/>.</summary>
    public static YardDriver PalletTruck(float kg = 2000f)
    {
        var d = new YardDriver("/PalletTruck", "/Pallet4") { steerGain = 0.5f };
        d.WalkInAndStart(new Vector3(4.2f, 0.02f, -23f));
        var f = (Forklift_Pallet_truck)d.truck;
        d.DriveTo(d.P.position.Z - 0.87f, 0.6f);
        d.Hold("Up", () => f.loader1!.localPosition.Y >= Forklift_Pallet_truck.Top, 300, "the forks rising");
        d.pallet.GetComponent<Rigidbody>()!.mass = kg;
        d.s.Step(60);
        Assert.True(d.P.position.Y > 0.09f, $"the pallet was not lifted: {d.P.position}");
        return d;
    }

    public static IEnumerable<WheelCollider> Wheels(CabTruck t) => new[] { t.frontL, t.frontR, t.rearL, t.rearR }.OfType<WheelCollider>();

    /// <summary>Blocks 0.1 m high against the tyres' downhill faces, as a tilting-platform test sets them so that the
    /// truck tips about its wheels instead of sliding off: each tyre is held where it stood, pushed back uphill at
    /// its ground point (a block only pushes, and a wheel that rises over it leaves it). The push is a stiff, damped
    /// spring sized for the truck and its load of <c>loadKg</c> (about 4 cm of give at 100 %); across the downhill
    /// line the tyres keep their own grip.</summary>
    public sealed class Chocks
    {
        readonly CabTruck truck;
        readonly Vector3 downhill;
        readonly float k, c;
        readonly List<(WheelCollider w, Vector3 local, Vector3 at)> blocks = new();

        public Chocks(CabTruck truck, Vector3 downhill, float loadKg)
        {
            this.truck = truck;
            this.downhill = Vector3.Normalize(new Vector3(downhill.X, 0f, downhill.Z));
            var rb = truck.rb!;
            // a block at every tyre's downhill face: the low side's carry the truck as it tips, the high side's
            // only keep the tyres from creeping down on the truck's own brakes and are left as the wheels rise
            var low = Wheels(truck).ToList();
            Assert.NotEmpty(low);
            const float omega = 2f * MathF.PI * 2f, zeta = 0.7f;
            float m = (rb.mass + loadKg) / low.Count;
            k = m * omega * omega;
            c = 2f * zeta * m * omega;
            foreach (var w in low)
            {
                // the block stands against the tyre where it meets the platform
                var at = w.transform.position - truck.transform.up * w.radius;
                blocks.Add((w, truck.transform.InverseTransformPoint(at), at));
            }
        }

        /// <summary>How high the blocks stand, and the furthest a blocked tyre has pressed into its block.</summary>
        public const float BlockHeight = 0.1f;
        public float Slid { get; private set; }

        /// <summary>The blocks' push for the coming step.</summary>
        public void Push()
        {
            var rb = truck.rb!;
            foreach (var (w, local, at) in blocks)
            {
                var p = truck.transform.TransformPoint(local);
                // a tyre that rose over the block's height has left it
                if (p.Y - at.Y > BlockHeight) continue;
                float into = Vector3.Dot(p - at, downhill), speed = Vector3.Dot(rb.GetPointVelocity(p), downhill);
                Slid = MathF.Max(Slid, into);
                float push = k * into + c * speed;
                if (push > 0f) rb.AddForceAtPosition(-downhill * push, p);
            }
        }
    }

    /// <summary>Tilts the platform under the truck 1 % a second toward <paramref name="toward"/> (in the truck's
    /// axes): the grade at which a wheel first left the ground, and the one at which the truck heeled past 20
    /// degrees (it went over), each <paramref name="stopAt"/> if it had not by then.</summary>
    public static (float lifted, float over) TipGrade(YardDriver d, Vector3 toward, float stopAt)
    {
        var dir = d.T.TransformDirection(toward);
        float lifted = stopAt;
        try
        {
            for (int i = 0; i < stopAt * 50; i++)
            {
                float percent = i / 50f;
                Platform(dir, percent);
                d.s.Step();
                if (lifted == stopAt && Wheels(d.truck).Any(w => !w.isGrounded)) lifted = percent;
                if (Vec.Angle(d.T.up, Vector3.UnitY) > 20f) return (lifted, percent);
            }
            return (lifted, stopAt);
        }
        finally { Level(); }
    }

    /// <summary>Gravity as on a platform tilted to <paramref name="percent"/> so that it falls toward <paramref name="downhill"/>.</summary>
    public static void Platform(Vector3 downhill, float percent)
    {
        float a = MathF.Atan(percent / 100f);
        Physics.gravity = (-Vector3.UnitY * MathF.Cos(a) + downhill * MathF.Sin(a)) * 9.81f;
    }

    public static void Level() => Physics.gravity = new Vector3(0f, -9.81f, 0f);
}
