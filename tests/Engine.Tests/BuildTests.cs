/*
 * Resolves a type from the engine and checks its assembly's name, so a broken reference or a
 * renamed assembly shows up here.
 */
namespace Engine.Tests;

public class BuildTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.Equal("Engine", typeof(Engine.Marker).Assembly.GetName().Name);
}
