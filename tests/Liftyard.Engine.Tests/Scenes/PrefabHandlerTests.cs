/*
 * Places a panel prefab inside an owner prefab and follows its button handler from YAML to a
 * recorded call. One owner replaces the handler and must receive the click; the other leaves it
 * alone and must make the build fail.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

/// <summary>A shared UI prefab whose buttons call one kind of owner can be placed in another kind of owner that
/// points the buttons at itself: the prefab's own handler targets are only checked if nothing replaced them.</summary>
public class PrefabHandlerTests
{
    /// <summary>
    /// The target path starts at Go, so one step up is Panel and the second is whatever object the
    /// panel was placed in.
    /// </summary>
    const string Panel = """
        name: Panel
        children:
          - name: Go
            components:
              - Button: { onClick: [ { target: ../.., call: FixtureMenu.Options, arg: "Go" } ] }
        """;

    const string Owner = """
        name: Owner
        components: [ FixtureHorn ]
        children:
          - prefab: panel
            name: Panel
        """;

    /// <summary>
    /// The set block replaces the whole onClick list, and ../.. is still read from Go, so it again
    /// reaches Owner.
    /// </summary>
    const string RepointingOwner = """
        name: Owner
        components: [ FixtureHorn ]
        children:
          - prefab: panel
            name: Panel
            set:
              Go: { Button: { onClick: [ { target: ../.., call: FixtureHorn.Honk, arg: "Go" } ] } }
        """;

    [Fact]
    public void An_instance_that_repoints_a_handler_builds_and_calls_its_own_owner()
    {
        using var rt = new Runtime();
        var s = SceneFileTests.Source("T", "scene: T\nobjects:\n  - prefab: owner\n", ("panel", Panel),
            ("owner", RepointingOwner)).Build("T");
        var owner = s.GetRootGameObjects().Single();
        // Invoking the event stands for a click and shows that the handler was bound to a live
        // component with its argument.
        owner.transform.Find("Panel/Go")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "Go" }, owner.GetComponent<FixtureHorn>()!.honks);
    }

    [Fact]
    public void A_handler_left_pointing_at_an_owner_without_its_component_is_still_an_error()
    {
        using var rt = new Runtime();
        // The missing component is found while building, before any button is pressed.
        var e = Assert.Throws<SceneLoadException>(() =>
            SceneFileTests.Source("T", "scene: T\nobjects:\n  - prefab: owner\n", ("panel", Panel), ("owner", Owner)).Build("T"));
        Assert.Contains("has no FixtureMenu", e.Message);
    }
}

public sealed class FixtureHorn : Component
{
    [NotBound] public List<string> honks = new();
    public void Honk(string arg) => honks.Add(arg);
}
