using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>Settings of the vehicle package for one running game: how strongly a tilt of the device steers.</summary>
public sealed class VehicleSettingsState
{
    /// <summary>Steering input per g of sideways device acceleration.</summary>
    public float gyroSensitivity = 1.5f;
}

/// <summary>The vehicle package's settings as vehicles read them.</summary>
public static class VehicleSettings
{
    static VehicleSettingsState S => Runtime.Current.Services.GetOrAdd(static () => new VehicleSettingsState());
    public static float gyroSensitivity { get => S.gyroSensitivity; set => S.gyroSensitivity = value; }
}

/// <summary>Lets a scene set the package settings: applied when the object is created.</summary>
public sealed class VehicleSettingsAsset : Component
{
    public float gyroSensitivity = 1.5f;
    protected override void Awake() => VehicleSettings.gyroSensitivity = gyroSensitivity;
}
