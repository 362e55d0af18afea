namespace Brakkon.Game.Tests;

/// <summary>Tests that create hosts or touch game statics never run in parallel with each other.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
