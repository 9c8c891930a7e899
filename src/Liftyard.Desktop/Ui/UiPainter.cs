using Liftyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Liftyard.Engine.Color;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Liftyard.Desktop.Ui;

/// <summary>Draws the engine's UI draw lists with Raylib: quads (solid, textured, rotated), text runs, clips.
/// Engine coordinates have the origin at the bottom-left; the window's at the top-left.</summary>
public sealed unsafe class UiPainter : IDisposable
{
    const int RlQuads = 0x0007;
    readonly Dictionary<int, (Texture2D tex, int version)> textures = new();

    public FontAtlas Fonts { get; }

    public UiPainter(FontAtlas fonts) => Fonts = fonts;

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    Texture2D Upload(UiTexture t)
    {
        if (textures.TryGetValue(t.id, out var have) && have.version == t.version) return have.tex;
        if (have.tex.Id != 0) UnloadTexture(have.tex);
        Texture2D tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[t.id] = (tex, t.version);
        return tex;
    }

    /// <summary>Draws a list back to front on a window <paramref name="screenHeight"/> pixels high.</summary>
    public void Paint(UiDrawList list, int screenHeight)
    {
        foreach (var text in list.Texts()) Fonts.Require(text);
        Fonts.EnsureBuilt();
        Rect? scissor = null;
        foreach (var c in list.Commands)
        {
            if (c.clip != scissor)
            {
                if (scissor != null) EndScissorMode();
                scissor = c.clip;
                if (c.clip is Rect r)
                    BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(screenHeight - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            }
            if (c.kind == UiDrawKind.Quad) Quad(c, screenHeight);
            else if (c.text != null) Fonts.DrawLine(c.text, new Vector2(c.textPosition.X, screenHeight - c.textPosition.Y), c.fontSize, ToRaylib(c.color));
        }
        if (scissor != null) EndScissorMode();
        // hand the batch to the GPU now, so a screen capture right after the overlays sees the UI
        Rlgl.DrawRenderBatchActive();
    }

    void Quad(in UiDrawCommand c, int h)
    {
        uint id;
        var uv = c.uv;
        if (c.texture != null) id = Upload(c.texture).Id;
        else if (Fonts.WhiteSpot(out id, out var w)) uv = new Vector4(w.X, w.Y, w.X, w.Y); // same texture as the text
        else id = Rlgl.GetTextureIdDefault();
        var col = ToRaylib(c.color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // top-left, bottom-left, bottom-right, top-right: counter-clockwise on a y-down window
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(c.p1.X, h - c.p1.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(c.p0.X, h - c.p0.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(c.p3.X, h - c.p3.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(c.p2.X, h - c.p2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values) if (tex.Id != 0) UnloadTexture(tex);
        textures.Clear();
    }
}

/// <summary>The fonts and pictures of the UI for one engine and its window, made on first draw inside the GL context.</summary>
internal sealed class UiDrawResources : IEngineSystem
{
    UiPainter? painter;

    public UiPainter Painter(Runtime engine)
    {
        if (painter == null)
        {
            painter = new UiPainter(new FontAtlas(line => engine.Log.Write(line)));
            // layout from now on measures with the real fonts
            engine.GetSystem<UiEventSystem>().Metrics = painter.Fonts;
        }
        return painter;
    }

    public void Shutdown()
    {
        // textures only go with a live context; a closed window took them along
        if (painter != null && IsWindowReady()) { painter.Dispose(); painter.Fonts.Dispose(); }
        painter = null;
    }
}

/// <summary>Draws the immediate-mode GUI labels recorded in this frame's GUI pass.</summary>
internal sealed class ImGuiOverlay : IScreenOverlay
{
    public int Order => 100;
    public void Draw(Runtime engine, int screenWidth, int screenHeight)
    {
        var painter = engine.GetSystem<UiDrawResources>().Painter(engine);
        if (engine.FindSystem<ImGuiState>() is not { } gui || gui.DrawList.Count == 0) return;
        painter.Paint(gui.DrawList, screenHeight);
    }
}

/// <summary>Draws every canvas, back to front, over the 3D view and the GUI labels.</summary>
internal sealed class CanvasOverlay : IScreenOverlay
{
    public int Order => 200;
    public void Draw(Runtime engine, int screenWidth, int screenHeight)
    {
        if (engine.FindSystem<UiEventSystem>() is not { } ui) return;
        var painter = engine.GetSystem<UiDrawResources>().Painter(engine);
        painter.Paint(ui.BuildDrawList(), screenHeight);
    }
}
