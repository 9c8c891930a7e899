namespace Liftyard.Game;

/// <summary>The unsigned angle the touch widgets measure between two screen directions.</summary>
public static class PointerAngle
{
    /// <summary>Degrees between <paramref name="a"/> and <paramref name="b"/>, 0..180; 0 when either is (nearly) zero.</summary>
    public static float Between(Vector2 a, Vector2 b)
    {
        double d = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15) return 0f;
        double c = Math.Clamp(Vector2.Dot(a, b) / d, -1.0, 1.0);
        return (float)(Math.Acos(c) * 180.0 / Math.PI);
    }
}
