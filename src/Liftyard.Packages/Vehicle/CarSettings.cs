using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>Who drives the car: the keyboard and game pad only, or the on-screen controls (with the keyboard still on).</summary>
public enum CarControllerType { Keyboard = 0, Mobile = 1 }

/// <summary>The on-screen steering of the car in mobile mode.</summary>
public enum CarMobileController { TouchScreen = 0, Gyro = 1, SteeringWheel = 2, Joystick = 3 }

/// <summary>One driving-behaviour preset: how much grip, how the car steers and which driver aids help.</summary>
[Serializable]
public sealed class CarBehavior
{
    public string name = "Standard";
    /// <summary>Tyre grip multipliers (along the tyre and across it, front and rear axle).</summary>
    public float forwardGrip = 1f, frontSideGrip = 1f, rearSideGrip = 1f;
    /// <summary>Largest steer angle at walking pace, and the share of it left at 150 km/h.</summary>
    public float maxSteerAngle = 36f, highSpeedSteer = 0.3f;
    /// <summary>How fast the front wheels follow the steering input, degrees per second.</summary>
    public float steerSpeed = 160f;
    public float torqueFactor = 1f;
    /// <summary>0 = open differential, 1 = locked.</summary>
    public float differentialLock = 0.2f;
    public bool abs = true, tractionControl = true, stabilityControl = true;
    /// <summary>Yaw rate beyond what the steering asks for that the stability control lets pass, rad/s.</summary>
    public float stabilityMargin = 0.08f;
    /// <summary>Top speed the engine management allows, km/h (0 = none).</summary>
    public float speedLimit;
    /// <summary>Body roll stiffness (anti-roll bar force per metre of travel difference, N/m).</summary>
    public float antiRoll = 9000f;
    /// <summary>Share of the brake force on the front axle.</summary>
    public float frontBrakeBias = 0.68f;
}

/// <summary>The vehicle package's car settings for one running game: controller type, mobile steering scheme,
/// automatic gearbox and the behaviour presets with the one applied.</summary>
public sealed class CarSettingsState
{
    public CarControllerType controllerType = CarControllerType.Keyboard;
    public CarMobileController mobileController = CarMobileController.TouchScreen;
    public bool useAutomaticGear = true;
    public int behaviorSelected;
    public readonly List<CarBehavior> behaviorTypes = CarSettings.DefaultBehaviors();
    /// <summary>Bumped whenever a preset is applied, so cars re-read it.</summary>
    public int version;
}

/// <summary>The car settings as cars, set-up components and buttons use them.</summary>
public static class CarSettings
{
    static CarSettingsState S => Runtime.Current.Services.GetOrAdd(static () => new CarSettingsState());
    public static CarControllerType controllerType { get => S.controllerType; set => S.controllerType = value; }
    public static CarMobileController mobileController { get => S.mobileController; set { S.mobileController = value; S.version++; } }
    public static bool useAutomaticGear { get => S.useAutomaticGear; set { S.useAutomaticGear = value; S.version++; } }
    public static int behaviorSelected => S.behaviorSelected;
    public static IReadOnlyList<CarBehavior> behaviorTypes => S.behaviorTypes;
    public static int version => S.version;

    /// <summary>The preset in use.</summary>
    public static CarBehavior Behavior => S.behaviorTypes[Math.Clamp(S.behaviorSelected, 0, S.behaviorTypes.Count - 1)];

    /// <summary>Applies preset <paramref name="index"/> to every car; an index outside the list changes nothing.</summary>
    public static bool SetBehavior(int index)
    {
        if (index < 0 || index >= S.behaviorTypes.Count) return false;
        S.behaviorSelected = index;
        S.version++;
        return true;
    }

    /// <summary>The package's presets: balanced, sport, drift and eco.</summary>
    public static List<CarBehavior> DefaultBehaviors() => new()
    {
        new CarBehavior { name = "Standard" },
        new CarBehavior
        {
            name = "Sport", forwardGrip = 1.12f, frontSideGrip = 1.2f, rearSideGrip = 1.25f, maxSteerAngle = 34f, highSpeedSteer = 0.28f,
            steerSpeed = 240f, torqueFactor = 1.2f, differentialLock = 0.45f, antiRoll = 16000f, frontBrakeBias = 0.64f,
        },
        new CarBehavior
        {
            name = "Drift", forwardGrip = 0.95f, frontSideGrip = 1.1f, rearSideGrip = 0.72f, maxSteerAngle = 48f, highSpeedSteer = 0.55f,
            steerSpeed = 300f, torqueFactor = 1.1f, differentialLock = 0.9f, stabilityMargin = 0.5f, antiRoll = 12000f,
            frontBrakeBias = 0.6f,
        },
        new CarBehavior
        {
            name = "Eco", forwardGrip = 0.95f, frontSideGrip = 0.95f, rearSideGrip = 1f, maxSteerAngle = 36f, highSpeedSteer = 0.3f,
            steerSpeed = 120f, torqueFactor = 0.7f, speedLimit = 160f, antiRoll = 7000f,
        },
    };
}
