namespace Liftyard.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light: the sun (directional, along its +Z, may cast shadows), a lamp (point light with a range) or a
/// spot (a lamp whose light leaves along its +Z in a cone of <see cref="spotAngle"/> degrees).</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    /// <summary>Reach of a point or spot light in world units.</summary>
    public float range = 10f;
    /// <summary>Full opening angle of a spot's cone, degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    [Bind] public float shadowStrength { get => strength; set => strength = Mathf.Clamp01(value); }
    public float shadowBias = 0.05f;
    float strength = 1f;
    RenderWorld? world;

    protected internal override void OnEnable() { world = Runtime.Current.GetSystem<RenderWorld>(); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>World direction the light shines along.</summary>
    public Vector3 direction => transform.forward;
}
