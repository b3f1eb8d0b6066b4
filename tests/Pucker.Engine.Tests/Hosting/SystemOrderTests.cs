/*
 * Pins the table of system orders to exact names and numbers, then runs a headless host for one
 * frame and checks that its systems follow that table. Changing an order or adding a system to the
 * table means updating the expected list here.
 */
using Pucker.Engine.Hosting;
using Xunit.Abstractions;

namespace Pucker.Engine.Tests.Hosting;

public class SystemOrderTests(ITestOutputHelper output)
{
    [Fact]
    public void The_order_table_is_the_one_place_and_a_host_runs_its_systems_by_it()
    {
        foreach (var (system, order, why) in SystemOrder.Table) output.WriteLine($"{order,6}  {system,-15} {why}");
        Assert.Equal(
            [("MainThread", -1000), ("Audio", -500), ("ReplayPlayer", -200), ("Input", -100), ("ReplayRecorder", -50),
             ("Default", 0), ("ErrorStrip", 90), ("Render", 100), ("ViewSlide", 200)],
            SystemOrder.Table.Select(t => (t.System, t.Order)));
        // Strictly rising: two systems of one order would run in the order they happened to be added.
        for (int i = 1; i < SystemOrder.Table.Count; i++) Assert.True(SystemOrder.Table[i - 1].Order < SystemOrder.Table[i].Order, SystemOrder.Table[i].System);

        var dir = Directory.CreateTempSubdirectory("pucker-order-");
        try
        {
            // Recording is switched on so that the recorder's order is present for the last
            // assertion.
            using var host = GameHost.CreateHeadless(new LaunchOptions { Record = Path.Combine(dir.FullName, "r.rec.json") });
            host.RunFrame();
            var orders = SystemOrder.Table.Select(t => t.Order).ToHashSet();
            foreach (var s in host.Systems) output.WriteLine($"host: {s.Order,6}  {s.GetType().Name}");
            // Checked one way only: a host may leave out systems that the table lists.
            Assert.All(host.Systems, s => Assert.Contains(s.Order, orders));
            Assert.Equal(host.Systems.Select(s => s.Order).Order(), host.Systems.Select(s => s.Order));
            Assert.Contains(host.Systems, s => s.Order == SystemOrder.Input);
            Assert.Contains(host.Systems, s => s.Order == SystemOrder.ReplayRecorder);
        }
        finally
        {
            // The host is disposed when the try block ends, before this runs, so it no longer
            // needs the directory.
            dir.Delete(true);
        }
    }
}
