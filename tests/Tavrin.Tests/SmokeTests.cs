/*
 * Steps the Sandbox scene through 120 headless frames, then expects Spinning_Block to exist and
 * the engine's error list to be empty.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class SmokeTests
{
    [Fact]
    public void Sandbox_loads_and_runs_headless()
    {
        using var game = new TestGame("Sandbox");
        game.Step(120);
        Assert.NotNull(SceneObject.Find("Spinning_Block"));
        Assert.Empty(game.Engine.Errors);
    }
}
