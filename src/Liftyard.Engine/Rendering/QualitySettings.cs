namespace Liftyard.Engine;

public enum TextureFiltering { Point, Bilinear, Trilinear, Anisotropic4x, Anisotropic16x }

/// <summary>What one quality level sets. Every value changes what the window draws.</summary>
public sealed record QualityPreset(
    string name,
    /// <summary>Fraction of the window's pixels the 3D view is drawn at, then scaled up.</summary>
    float renderScale,
    /// <summary>Multisample anti-aliasing samples (0 = off).</summary>
    int antiAliasing,
    /// <summary>Side of the sun's shadow map in texels; 0 = no shadows at all at this level.</summary>
    int shadowResolution,
    /// <summary>How far from the camera shadows are drawn, world units.</summary>
    float shadowDistance,
    /// <summary>Soft (filtered) shadow edges are allowed; otherwise soft lights draw hard shadows.</summary>
    bool softShadows,
    /// <summary>Objects farther than this from the camera are not drawn.</summary>
    float drawDistance,
    TextureFiltering textureFiltering,
    /// <summary>Most lamps (point lights) lighting the scene at once.</summary>
    int pixelLightCount,
    /// <summary>Distance fog that hides the draw-distance edge.</summary>
    bool distanceFog);

/// <summary>The six quality levels and the one in force, for one engine.</summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<QualityPreset> Presets = new QualityPreset[]
    {
        new("Very Low",  0.5f,  0, 0,    0f,   false, 60f,  TextureFiltering.Point,          0, true),
        new("Low",       0.75f, 0, 1024, 25f,  false, 90f,  TextureFiltering.Bilinear,       2, true),
        new("Medium",    1f,    0, 1024, 40f,  true,  140f, TextureFiltering.Bilinear,       4, true),
        new("High",      1f,    2, 2048, 60f,  true,  220f, TextureFiltering.Trilinear,      6, false),
        new("Very High", 1f,    4, 2048, 90f,  true,  350f, TextureFiltering.Anisotropic4x,  8, false),
        new("Ultra",     1f,    8, 4096, 120f, true,  600f, TextureFiltering.Anisotropic16x, 8, false),
    };

    public int Level { get; private set; } = 3;
    public QualityPreset Current => Presets[Level];
    /// <summary>Synchronisation with the display: 0 = off, 1 = every refresh.</summary>
    public int vSyncCount;
    /// <summary>Bumped whenever the level changes, so the window re-applies it.</summary>
    public int version { get; private set; }
    /// <summary>Highest level this machine manages (the window lowers it when a graphics feature is missing).</summary>
    public int MaxSupportedLevel { get; set; } = Presets.Count - 1;

    public event Action<int>? Changed;

    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, Presets.Count - 1);
        if (level > MaxSupportedLevel)
        {
            Log.Write($"Quality {Presets[level].name} is not available here; using {Presets[MaxSupportedLevel].name}");
            level = MaxSupportedLevel;
        }
        if (level == Level) return;
        Level = level;
        version++;
        _ = applyExpensiveChanges; // every change applies at the next frame
        Changed?.Invoke(level);
    }
}

/// <summary>The quality level for game code (the settings menus select it by index 0..5).</summary>
public static class QualitySettings
{
    static QualityState Q => Runtime.Current.GetSystem<RenderWorld>().Quality;
    public static string[] names => QualityState.Presets.Select(p => p.name).ToArray();
    public static int GetQualityLevel() => Q.Level;
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => Q.SetLevel(index, applyExpensiveChanges);
    public static QualityPreset current => Q.Current;
    public static float renderScale => Q.Current.renderScale;
    public static int antiAliasing => Q.Current.antiAliasing;
    public static int shadowResolution => Q.Current.shadowResolution;
    public static float shadowDistance => Q.Current.shadowDistance;
    public static bool softShadows => Q.Current.softShadows;
    public static float drawDistance => Q.Current.drawDistance;
    public static TextureFiltering textureFiltering => Q.Current.textureFiltering;
    public static int pixelLightCount => Q.Current.pixelLightCount;
    public static int vSyncCount { get => Q.vSyncCount; set => Q.vSyncCount = Math.Clamp(value, 0, 4); }
}
