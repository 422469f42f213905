namespace Stagehand.Engine.Tests;

/// <summary>Tests that drive the static <see cref="Input"/> run one at a time, never beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputCollection
{
    public const string Name = "Input";
}
