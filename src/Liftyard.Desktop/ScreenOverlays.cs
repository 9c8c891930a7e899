using Liftyard.Engine;

namespace Liftyard.Desktop;

/// <summary>Something drawn on top of the 3D view each frame (the UI canvas, the immediate-mode GUI, the loading screen).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }
    void Draw(Runtime engine, int screenWidth, int screenHeight);
}

public static class ScreenOverlays
{
    static readonly List<IScreenOverlay> overlays = new();
    public static void Add(IScreenOverlay o) { overlays.Add(o); overlays.Sort((a, b) => a.Order.CompareTo(b.Order)); }
    public static IReadOnlyList<IScreenOverlay> All => overlays;
}
