/*
 * Creates headless hosts whose FrameTime defaults to 1/60 for other tests.
 */
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests;

public static class Hosts
{
    public static GameHost Headless(double frameTime = 1.0 / 60.0) =>
        GameHost.CreateHeadless(new LaunchOptions { FrameTime = frameTime });
}
