/*
 * Opens each level of each table at two portrait sizes and lists the things the camera does not
 * show at the start. Levels supplies the cases from the table files, and OffScreen runs one level
 * at one size and returns a line for each miss. Its InView decides on a single point, while Check
 * gives trigger volumes a second chance before it reports. The test joins the misses of both sizes
 * into one message.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>
/// At level start, on a portrait phone from 16:9 to 21:9, everything that matters stands in view: every body,
/// every target's lips and every gimmick.
/// </summary>
public sealed class LevelFitTests : IDisposable
{
    /// <summary>
    /// A share of the view, kept free at each edge: on a 1080 px wide screen 0.02 is about 22 px.
    /// </summary>
    const float Margin = 0.02f;

    readonly ScratchData dir = new("fit");

    public void Dispose()
    {
        dir.Dispose();
    }

    public static TheoryData<string, int, string> Levels()
    {
        var data = new TheoryData<string, int, string>();
        // Sorted by ordinal comparison, because the order in which the file system returns names
        // is not guaranteed.
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "LevelTables"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var names = doc.RootElement.GetProperty("levelNames").EnumerateArray().Select(e => e.GetString()!).ToList();
            for (int i = 0; i < names.Count; i++) data.Add(Path.GetFileNameWithoutExtension(file), i, names[i]);
        }
        return data;
    }

    // The gimmick components by name: one file each in the game's gimmick folder.
    static readonly HashSet<string> gimmickTypes = Directory
        .GetFiles(Path.Combine(Resources.ContentRoot, "..", "src", "Game", "Scripts", "Gimmicks"), "*.cs")
        .Select(f => Path.GetFileNameWithoutExtension(f)!)
        .ToHashSet(StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Everything_that_matters_is_in_view_at_level_start_from_16_9_to_21_9(string table, int index, string name)
    {
        var off = new List<string>();
        // 1080 by 1920 is 16:9 and 1080 by 2520 is 21:9. Both are gathered before the assert, so
        // one failure names the misses of both.
        foreach (int height in new[] { 1920, 2520 }) off.AddRange(OffScreen(table, index, 1080, height));
        Assert.True(off.Count == 0, table + " level " + index + " (" + name + ") has things off screen:\n" + string.Join("\n", off));
    }

    List<string> OffScreen(string table, int index, int width, int height)
    {
        // The session is disposed on return, before the next size opens another one on the same
        // folder.
        using var session = GameSession.Open(dir, new LaunchOptions
        {
            Seed = 1, Table = table, Level = index, WindowWidth = width, WindowHeight = height,
        });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        var main = SceneObject.FindObjectOfType<Main>()!;
        // Loaded, warmed up and a couple of steps on: what the player sees first.
        for (int frame = 0; frame < 60 && main.Report.PassCount == 0; frame++) host.RunFrame();
        host.Run(3);
        var level = main.Level!;
        var camera = main.mainCamera!;
        // Confirms that the window size has reached the camera, without which the points below
        // would be judged for the wrong screen.
        Assert.Equal(width / (float)height, camera.Aspect, 3);

        string size = width + "x" + height;
        var off = new List<string>();
        bool InView(Vector3 p)
        {
            var v = camera.WorldToViewportPoint(p);
            // Z must be positive because a point behind the camera can still project to X and Y
            // values inside the view.
            return v.Z > 0 && v.X >= Margin && v.X <= 1 - Margin && v.Y >= Margin && v.Y <= 1 - Margin;
        }
        void Check(string what, SceneObject o, Vector3 p)
        {
            if (InView(p)) return;
            // A field taller than the screen shows as long as part of it does: the point of its volume nearest the
            // middle of the view.
            if (o.GetComponent<Collider>() is { isTrigger: true } field)
            {
                var b = field.Bounds;
                var eye = camera.Transform.Position;
                // A point straight ahead of the eye at about the field's depth, kept at least 0.1
                // in front. With the eye at (0, 1, -10) looking along Z and a field centred at Z
                // 0, this is (0, 1, 0). Clamped into a field reaching from Y 0 to 20 it stays
                // there and is in view, though the centre at Y 10 may not be.
                var middle = eye + camera.Transform.Forward * MathF.Max(0.1f, b.Center.Z - eye.Z);
                if (InView(Vector3.Clamp(middle, b.Min, b.Max))) return;
            }
            var v = camera.WorldToViewportPoint(p);
            off.Add(string.Format(CultureInfo.InvariantCulture, "  {0}: {1} {2} at ({3:F2}, {4:F2}, {5:F2}) shows at ({6:F2}, {7:F2})",
                size, what, ObjectPath(level.Transform, o.Transform), p.X, p.Y, p.Z, v.X, v.Y));
        }

        foreach (var body in level.GetComponentsInChildren<RigidBody>(false)) Check("body", body.SceneObject, body.WorldCenterOfMass);
        foreach (var pair in level.targets)
        {
            foreach (var c in new[] { pair.collider0, pair.collider1 })
            {
                // A target may lack a collider or have an inactive one. Neither is visible, so
                // neither counts as a miss.
                if (c != null && c.SceneObject.ActiveInHierarchy) Check("lips", c.SceneObject, c.Bounds.Center);
            }
        }
        foreach (var b in level.GetComponentsInChildren<Behaviour>(false))
        {
            // The match is on the exact class name, so a gimmick is checked here if its class is
            // named like its file in the gimmick folder.
            if (b.Enabled && gimmickTypes.Contains(b.GetType().Name)) Check(b.GetType().Name, b.SceneObject, b.Transform.Position);
        }
        return off;
    }

    static string ObjectPath(Transform root, Transform t)
    {
        var parts = new List<string>();
        // Climbs from the object and stops below the root, so the names come out backwards and are
        // reversed to read like "A/B". For the root itself the list is empty and its own name is
        // used.
        for (var n = t; n != null && n != root; n = n.Parent) parts.Add(n.SceneObject.Name);
        parts.Reverse();
        return parts.Count == 0 ? root.SceneObject.Name : string.Join("/", parts);
    }
}
