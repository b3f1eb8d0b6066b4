using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Rendering;

public class AllocationTests
{
    [Fact]
    public void ARunningShowcaseFrameAllocatesNothing()
    {
        using var host = GameHost.CreateHeadless();
        Assert.NotNull(SceneManager.LoadScene("Demo/Showcase"));
        // A hovering pointer makes the event system ask every raycaster each frame.
        Input.SetPointer(0, new Vector2(100, 700), false);
        host.Run(120);
        // The runtime's own one-off work (tiered compilation) can land in any stretch; a frame that allocates shows in all.
        Assert.Equal(0, AllocationProbe.QuietestOf(5, () => host.Run(120)));
    }
}
