/*
 * Lets the solver play the first level and watches what follows the kiss: the word, the banner,
 * the camera's push and the slide into the next level. Start opens a headless host and can be
 * called again within a test, ending the previous host first. The tests then step frames by hand
 * and compare the drawn camera with the rigid body that carries its position, or one pass in the
 * report with another.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>What the player sees at a kiss and after it, in the real game with the first level's solution.</summary>
public sealed class KissFeedbackTests : IDisposable
{
    readonly ScratchData dir = new("feedback");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    Main Start(int level)
    {
        // A second call in the same test must end the running host and close the preferences
        // before both are opened again. On the first call there is no host to end.
        host?.Dispose();
        Preferences.Close();
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = Path.Combine(dir, level.ToString()), Seed = 1, Solve = true, Table = "49", Level = level });
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    void RunUntil(Func<bool> done, int frames = 1500)
    {
        for (int i = 0; i < frames && !done(); i++) host!.RunFrame();
        Assert.True(done());
    }

    static Vector3 KissPoint(Level level)
    {
        // The midpoint between the first pair's colliders, taken afresh on each call because the
        // bodies can still move after the kiss.
        var t = level.targets[0];
        return (t.collider0!.Bounds.Center + t.collider1!.Bounds.Center) * 0.5f;
    }

    [Fact]
    public void A_kiss_pops_a_word_over_the_pair_shows_the_clear_banner_and_draws_the_camera_in_without_a_jump()
    {
        var main = Start(0);
        RunUntil(() => main.Level?.End == true);
        var level = main.Level!;
        var pop = main.KissPop!;
        var banner = main.ClearBanner!;
        Assert.True(pop.Showing);
        var pair = main.mainCamera!.WorldToScreenPoint(KissPoint(level));
        var word = pop.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(word.Center.Y > pair.Y, "the word shows above the kiss");
        Assert.InRange(word.Center.X, 0, Screen.Width);
        Assert.InRange(word.Center.Y, 0, Screen.Height);

        host!.RunFrame();
        Assert.True(banner.Showing);
        Assert.Equal("Level 1 complete", banner.label!.Chars.ToString());

        var body = main.cameraController!.Rigidbody!;
        var last = body.Position;
        float largestStep = 0, framed = 0, pushed = 0;
        int frames = 0;
        // Ends when the level is replaced, or after 400 frames, in which case the NotSame check
        // below fails.
        while (main.Level == level && frames++ < 400)
        {
            // The loop condition has already counted this pass, so at 62 the word has had 62
            // frames: 61 from the loop and the one run before the banner check.
            if (frames == 62) Assert.False(pop.Showing, "the word is gone within about a second");
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, body.Position));
            last = body.Position;
            if (main.Level == level) Assert.True(banner.Showing);
            // The pair may still tumble after the kiss: measure the push against what the framing alone asks.
            framed = Vector3.Distance(main.FramingGoal, KissPoint(level));
            pushed = Vector3.Distance(main.cameraController.PositionGoal, KissPoint(level));
            // Running the frame last means that framed and pushed keep the values measured while
            // this level still stood, even when this frame replaces it.
            host.RunFrame();
        }
        Assert.NotSame(level, main.Level);
        Assert.False(banner.Showing, "the next level starts without the banner");
        // With the framing 10 m from the kiss, the pushed goal has to be nearer than 8.5 m.
        Assert.True(pushed < 0.85f * framed, $"the camera is drawn in: framing {framed:F2} m from the kiss, pushed {pushed:F2} m");
        Assert.True(largestStep < 0.25f, $"the camera glides (largest step {largestStep:F3} m a frame)");
    }

    [Fact]
    public void The_next_level_slides_in_on_screen_only_and_plays_exactly_as_it_does_on_its_own()
    {
        var main = Start(0);
        RunUntil(() => main.Report.PassCount == 2);
        // The frame it loaded has been drawn shifted; everything else sees the camera on its body.
        var slide = main.ViewSlide!;
        var camera = main.mainCamera!.Transform;
        var body = main.cameraController!.Rigidbody!;
        Assert.True(slide.Sliding);
        var shift = camera.Position - body.Position;
        // The shift is measured along the camera's own right axis, so a negative value means the
        // drawn camera stands to the left of its body.
        Assert.True(Vector3.Dot(shift, camera.Right) < -1f, "the camera starts well to the left, so the level comes in from the right");
        int frames = 0;
        while (slide.Sliding && frames < 120)
        {
            host!.RunFrame();
            frames++;
        }
        // The loop may run to 120 frames, well past this range, so a slide that never ends fails
        // here.
        Assert.InRange(frames, 25, 32);
        Assert.True(Vector3.Distance(camera.Position, body.Position) < 1e-4f);

        // EndFrame is negative while a pass is running. Pass 1 is the second level of this
        // session, and it is read before Start(1) ends the host.
        RunUntil(() => main.Report.GetPass(1).EndFrame >= 0);
        var after = main.Report.GetPass(1);
        var alone = Start(1);
        RunUntil(() => alone.Report.PassCount > 0 && alone.Report.GetPass(0).EndFrame >= 0);
        var first = alone.Report.GetPass(0);
        Assert.True(after.Cleared);
        // A level starts on a whole physics step and the camera from its start pose, so it plays frame for frame as alone.
        Assert.Equal((first.EndFrame - first.StartFrame, first.Kisses), (after.EndFrame - after.StartFrame, after.Kisses));
    }

    [Fact]
    public void The_feedback_widgets_never_take_a_touch()
    {
        var main = Start(0);
        var graphics = main.KissPop!.GetComponentsInChildren<Graphic>(true).Concat(main.ClearBanner!.GetComponentsInChildren<Graphic>(true)).ToList();
        // Assert.All passes on an empty list, so this keeps the next check from succeeding without
        // looking at anything.
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.False(g.raycastTarget, g.Name + " would catch touches meant for the level"));
    }
}
