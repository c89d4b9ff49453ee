namespace Engine.Tests;

/// <summary>Every test that touches the engine's static state runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine statics";
}
