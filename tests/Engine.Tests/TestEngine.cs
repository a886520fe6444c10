using Overcity.Engine;

namespace Overcity.Engine.Tests;

/// <summary>A headless engine with an in-memory store and a fixed seed; one per test.</summary>
public static class TestEngine
{
    public static Engine Create(int seed = 1) => new(EngineOptions.ForTests(seed));
}
