/*
 * Checks the watch that turns a logged error into a test failure. The first two tests open and
 * close a watch themselves and assert on the string `End` returns, null meaning no fault. The last
 * only logs, so it passes or fails by the watch around the test itself.
 */
namespace Pucker.Engine.Tests.Hosting;

public class TestLogTests
{
    // Runs the rule inside a test by hand: each case starts its own watch and ends it, then restores a clean one.
    [Theory]
    [InlineData("undeclared", null, "unexpected error in the log: disk on fire")]
    [InlineData("declared", "on fire", null)]
    [InlineData("declared elsewhere", "flooded", "unexpected error in the log: disk on fire")]
    public void An_error_fails_the_test_unless_it_was_declared(string _, string? declared, string? fault)
    {
        TestLog.Begin();
        var scope = declared == null ? null : TestLog.Expect(declared, 0);
        Log.Error("disk on fire");
        scope?.Dispose();
        var result = TestLog.End();
        // The clean watch opens before the asserts, so the deliberate error cannot count against
        // this test even when an assert throws.
        TestLog.Begin();
        if (fault == null) Assert.Null(result);
        else Assert.Contains(fault, result);
    }

    [Fact]
    public void A_declared_error_that_never_came_fails_the_test()
    {
        TestLog.Begin();
        TestLog.Expect("never happens").Dispose();
        var result = TestLog.End();
        TestLog.Begin();
        Assert.Contains("expected error never logged: never happens", result);
    }

    [Fact]
    public void Warnings_and_plain_lines_never_fail_a_test()
    {
        Log.Warning("a little odd");
        Log.Info("fine");
    }
}
