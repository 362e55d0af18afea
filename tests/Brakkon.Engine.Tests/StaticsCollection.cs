namespace Brakkon.Engine.Tests;

/// <summary>Tests that create hosts or touch engine statics never run in parallel with each other.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
