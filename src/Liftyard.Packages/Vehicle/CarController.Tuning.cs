using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

// The car's own set-up (the car settings panel): what each value does to the car.
public sealed partial class CarController
{
    /// <summary>The set-up in use. Change it through <see cref="ApplyTuning"/>.</summary>
    [NotBound] public CarTuning tuning = new();
    /// <summary>Shown for a moment when the foot comes off the gas at high revs, with the flame switched on.</summary>
    public GameObject? exhaustFlame;

    [NotBound] CarTuning factory = new();
    [NotBound] float flameFor;
    [NotBound] float lastGas;

    /// <summary>The set-up the car was built with (the prefab's suspension and gearbox), for the panel's reset.</summary>
    public CarTuning FactoryTuning => factory.Clone();

    void CaptureFactory()
    {
        var f = new CarTuning { shiftUpRPM = shiftUpRPM, launchRPM = launchRPM };
        if (wheelFL != null) { f.frontSuspension = wheelFL.suspensionDistance; f.frontSpring = wheelFL.suspensionSpring.spring; f.frontDamper = wheelFL.suspensionSpring.damper; }
        if (wheelRL != null) { f.rearSuspension = wheelRL.suspensionDistance; f.rearSpring = wheelRL.suspensionSpring.spring; f.rearDamper = wheelRL.suspensionSpring.damper; }
        factory = f;
        tuning = f.Clone();
    }

    /// <summary>Puts a set-up on the car at once: suspension, gearbox points, camber grip, the aids and the flame.</summary>
    public void ApplyTuning(CarTuning t)
    {
        tuning = t.Clone();
        Suspension(wheelFL, t.frontSuspension, t.frontSpring, t.frontDamper);
        Suspension(wheelFR, t.frontSuspension, t.frontSpring, t.frontDamper);
        Suspension(wheelRL, t.rearSuspension, t.rearSpring, t.rearDamper);
        Suspension(wheelRR, t.rearSuspension, t.rearSpring, t.rearDamper);
        shiftUpRPM = t.shiftUpRPM;
        launchRPM = t.launchRPM;
        // keep the automatic's down-shift well below the up-shift, so it never hunts between two gears
        shiftDownRPM = MathF.Min(shiftDownRPM, t.shiftUpRPM * 0.55f);
        ApplyBehavior();
        if (!t.exhaustFlame) exhaustFlame?.SetActive(false);
    }

    static void Suspension(WheelCollider? w, float travel, float spring, float damper)
    {
        if (w == null) return;
        w.suspensionDistance = travel;
        var s = w.suspensionSpring;
        s.spring = spring; s.damper = damper;
        w.suspensionSpring = s;
    }

    float CamberSide(bool front) => CarTuning.CamberSideGrip(front ? tuning.frontCamber : tuning.rearCamber);
    float CamberForward(bool front) => CarTuning.CamberForwardGrip(front ? tuning.frontCamber : tuning.rearCamber);

    /// <summary>Counter-steering: the front wheels turned toward where the car is going when its tail slides out,
    /// degrees added to the driver's steering.</summary>
    float CounterSteer(float v)
    {
        if (rb == null || tuning.counterSteering <= 0f || MathF.Abs(v) < 3f) return 0f;
        float side = Vector3.Dot(rb.velocity, transform.right);
        float slip = MathF.Atan2(side, MathF.Abs(v)) * Mathf.Rad2Deg;
        if (MathF.Abs(slip) < 3f) return 0f;
        return Math.Clamp(slip * tuning.counterSteering, -behavior.maxSteerAngle, behavior.maxSteerAngle);
    }

    /// <summary>The steering helper: a gentle pull of the yaw toward what the steering asks for, without the stability
    /// control's dead band.</summary>
    void SteeringHelp(float v)
    {
        if (rb == null || tuning.steeringHelper <= 0f || MathF.Abs(v) < 3f || wheelFL == null || wheelRL == null) return;
        float wheelbase = MathF.Abs(wheelFL.transform.localPosition.Z - wheelRL.transform.localPosition.Z);
        float wanted = v * MathF.Tan(steerAngle * Mathf.Deg2Rad) / MathF.Max(0.5f, wheelbase);
        var up = transform.up;
        float excess = Vector3.Dot(rb.angularVelocity, up) - wanted;
        rb.AddTorque(-up * (excess * rb.mass * 2.5f * tuning.steeringHelper));
    }

    void UpdateFlame()
    {
        if (exhaustFlame == null) return;
        float dt = Time.deltaTime;
        // a pop on lifting off at high revs, and now and then at the limiter
        if (tuning.exhaustFlame && driven && lastGas > 0.6f && throttleInput < 0.2f && engineRPM > 4500f) flameFor = 0.18f;
        if (tuning.exhaustFlame && engineRPM >= maxRPM - 50f && throttleInput > 0.5f && Time.frameCount % 7 == 0) flameFor = MathF.Max(flameFor, 0.06f);
        lastGas = throttleInput;
        flameFor = MathF.Max(0f, flameFor - dt);
        bool show = flameFor > 0f;
        if (exhaustFlame.activeSelf != show) exhaustFlame.SetActive(show);
        if (show) exhaustFlame.transform.localScale = new Vector3(1f, 1f, 0.6f + 0.8f * (flameFor / 0.18f));
    }

    /// <summary>The wheel models lean by their camber, the tops inward for negative values.</summary>
    void LeanWheel(Transform? model, bool front, bool left)
    {
        if (model == null) return;
        float camber = front ? tuning.frontCamber : tuning.rearCamber;
        if (MathF.Abs(camber) < 0.01f) return;
        model.rotation = model.rotation * Quat.Euler(0f, 0f, left ? camber : -camber);
    }
}
