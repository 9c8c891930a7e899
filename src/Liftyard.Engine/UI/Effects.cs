namespace Liftyard.Engine;

/// <summary>Draws a dark copy of its graphic offset below and to the right, so labels stay readable over the 3D view.</summary>
public class Shadow : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units; y up, so (1, -1) falls below-right.</summary>
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiply the effect's alpha by the graphic's own (fading the label fades its shadow).</summary>
    public bool useGraphicAlpha = true;

    /// <summary>The offsets the copies are drawn at.</summary>
    protected internal virtual IEnumerable<Vector2> Offsets() { yield return effectDistance; }

    /// <summary>Adds the offset copies of a graphic's commands, in screen pixels.</summary>
    internal void AddCopies(UiDrawList into, IReadOnlyList<UiDrawCommand> own, int from, float scale)
    {
        foreach (var off in Offsets())
        {
            var d = off * scale;
            for (int i = from; i < own.Count; i++)
            {
                var c = own[i];
                var col = effectColor;
                if (useGraphicAlpha) col.a *= c.color.a;
                c.color = col;
                c.p0 += d; c.p1 += d; c.p2 += d; c.p3 += d;
                c.textPosition += d;
                into.Add(c);
            }
        }
    }
}

/// <summary>A shadow on all four sides: an outline around text or a picture.</summary>
public sealed class Outline : Shadow
{
    protected internal override IEnumerable<Vector2> Offsets()
    {
        var e = effectDistance;
        yield return new Vector2(e.X, e.Y);
        yield return new Vector2(-e.X, e.Y);
        yield return new Vector2(e.X, -e.Y);
        yield return new Vector2(-e.X, -e.Y);
    }
}
