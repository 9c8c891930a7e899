using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>The built-in warehouse the window falls back to when the start scene cannot be had is built even when no
/// assets folder gives it a material palette (it used to stop the game with "unknown material").</summary>
public class TestWarehouseTests
{
    [Fact]
    public void The_built_in_warehouse_builds_with_an_empty_palette_in_plain_colours()
    {
        using var rt = new Runtime();
        var materials = rt.GetSystem<RenderWorld>().Materials;
        materials.Palette = new Dictionary<string, Liftyard.Engine.Scenes.MaterialDef>();
        TestWarehouse.Build(rt);
        var floor = rt.FindByPath("/Floor")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("floor", floor.sharedMaterial!.name);
        Assert.True(materials.TryGet("foil", out var foil) && foil.transparent);
    }
}
