namespace Stagehand.Engine.Tests;

using Stagehand.Engine.Input;
using Stagehand.Engine.Platform.Headless;
using Input = Stagehand.Engine.Input.Input;

[Collection(InputCollection.Name)]
public sealed class InputFrameTimeTests : IDisposable
{
    readonly HeadlessPlatform platform = new();
    readonly GameLoop loop;

    public InputFrameTimeTests()
    {
        GameLoop.ResetWorld();
        Input.map.Reset();
        loop = new GameLoop(platform);
    }

    public void Dispose()
    {
        GameLoop.ResetWorld();
        Input.map.Reset();
        loop.Dispose();
    }

    // Key axes ease by the frame's unscaled time as the loop was given it (capped), whatever the
    // real time between frames: "Horizontal" moves 3 per second.
    [Theory]
    [InlineData(0.1f, 1f, -0.3f)]
    [InlineData(0.05f, 1f, -0.15f)]
    [InlineData(0.1f, 0f, -0.3f)]
    [InlineData(0.2f, 4f, -0.6f)]
    [InlineData(0.0f, 1f, 0f)]
    [InlineData(5f, 1f, -1f)]
    public void Axes_ease_by_the_frame_time_of_the_step(float dt, float timeScale, float expected)
    {
        Time.timeScale = timeScale;
        Time.maximumDeltaTime = 1f / 3f;
        loop.Step(0.01f); // the first snapshot
        platform.InputSource.SetKey(KeyCode.A, true);
        loop.Step(dt);
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 3);
    }
}
