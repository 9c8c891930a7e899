namespace Liftyard.Game.Tests;

/// <summary>The menu tests that build whole scenes with physics in them (the menu's backdrop, the warehouse, the
/// vehicle yard) run on their own, after the others, so they are not building worlds while the vehicle tests run:
/// those compare repeated runs to the last digit, and have been seen to differ when many worlds were built at once.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuSceneCollection
{
    public const string Name = "Menu scenes";
}
