/*
 * Tests LevelTable against small JSON tables and level templates written for each case. Table and
 * Template write the records through the scratch content, LevelTable.Load reads a table by name,
 * and InstantiateLevel turns an index into a level under a given parent. The cases cover index
 * wrapping, path joining, missing and empty records, and camera settings that are only partly
 * given. Records have to be written before the call that loads them.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the scratch content exists before the host is
    /// created, and Dispose takes them down in reverse.
    /// </summary>
    readonly ScratchContent content = new();
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Names are put between quotes without escaping, so they must hold no quote or backslash. No
    /// names at all gives an empty array.
    /// </summary>
    void Table(string name, string rootPath, params string[] levelNames) =>
        content.Write("LevelTables/" + name + ".json", $$"""{ "rootPath": "{{rootPath}}", "levelNames": [{{string.Join(", ", levelNames.Select(n => "\"" + n + "\""))}}] }""");

    /// <summary>
    /// The object is named after the last path segment. The extra text lands directly after the
    /// type value, so it must begin with a comma.
    /// </summary>
    void Template(string path, string extra = "") =>
        content.Write(path + ".json", $$"""{ "name": "{{Path.GetFileName(path)}}", "position": [1, 2, 3], "components": [ { "type": "Level"{{extra}} } ] }""");

    static readonly string[] TenNames = Enumerable.Range(0, 10).Select(i => "L" + i).ToArray();

    /// <summary>
    /// Negative indices count back from the end: -11 % 10 is -1, and adding 10 gives 9. The
    /// extremes must not overflow: int.MinValue leaves -8, which becomes 2, and int.MaxValue leaves
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(23, 3)]
    [InlineData(-1, 9)]
    [InlineData(-10, 0)]
    [InlineData(-11, 9)]
    [InlineData(int.MinValue, 2)]
    [InlineData(int.MaxValue, 7)]
    public void Any_index_wraps_into_the_table(int index, int entry)
    {
        Table("Ten", "setA", TenNames);
        // Only the expected entry gets a template, so a wrong index finds nothing to instantiate.
        Template("Levels/setA/L" + entry);
        var table = LevelTable.Load("Ten")!;
        Assert.Equal(entry, table.NormalizeLevelIndex(index));
        Assert.Equal("setA/L" + entry, table.GetLevelPath(index));
        var level = table.InstantiateLevel(index, new SceneObject("Parent").Transform);
        Assert.Equal("L" + entry, level!.Name);
    }

    [Theory]
    [InlineData("setA", "Levels/setA/L01", "setA/L01")]
    [InlineData("setA/", "Levels/setA/L01", "setA/L01")]
    [InlineData("", "Levels/L01", "L01")]
    [InlineData("deep/er", "Levels/deep/er/L01", "deep/er/L01")]
    public void Templates_are_found_below_the_root_path_with_one_slash(string rootPath, string templatePath, string levelPath)
    {
        Table("T", rootPath, "L01");
        Template(templatePath);
        var table = LevelTable.Load("T")!;
        Assert.Equal(levelPath, table.GetLevelPath(0));
        var parent = new SceneObject("Parent");
        // Moves the parent off the origin so that local and world placement differ; with the world
        // position kept, the local x would be -9 instead of 1.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var level = table.InstantiateLevel(0, parent.Transform);
        Assert.NotNull(level);
        Assert.Same(parent.Transform, level.Transform.Parent);
        // The template's placement is kept as the local placement under the parent.
        Assert.Equal(new Vector3(1, 2, 3), level.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_template_is_logged_with_its_path_and_gives_no_level()
    {
        Table("T", "setA", "L00", "Gone");
        Template("Levels/setA/L00");
        var table = LevelTable.Load("T")!;
        var parent = new SceneObject("Parent");
        using var log = new LogCapture();
        using (TestLog.Expect("レベルがないよ!! Levels/setA/Gone", atLeast: 2))
        {
            Assert.Null(table.InstantiateLevel(1, parent.Transform));
            // With two names, -1 wraps to entry 1, the same missing template, so the message must
            // come twice. Index 2 below wraps to entry 0, which shows that the table still works
            // after the failures.
            Assert.Null(table.InstantiateLevel(-1, parent.Transform));
        }
        Assert.Empty(parent.Transform.Children);
        Assert.Equal([(LogType.Error, "レベルがないよ!! Levels/setA/Gone"), (LogType.Error, "レベルがないよ!! Levels/setA/Gone")],
            log.Records.Where(r => r.type is LogType.Error or LogType.Exception));
        Assert.NotNull(table.InstantiateLevel(2, parent.Transform));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "rootPath": null, "levelNames": null, "cameraSettings": null }""")]
    [InlineData("""{ "rootPath": "setA", "levelNames": [] }""")]
    public void A_missing_table_loads_as_none_and_an_empty_one_gives_no_level(string json)
    {
        Assert.Null(LevelTable.Load("Nope"));
        content.Write("LevelTables/Empty.json", json);
        var empty = LevelTable.Load("Empty")!;
        Assert.Equal(0, empty.Count);
        // An empty table has no length to wrap by, and a remainder by zero would throw, so the
        // index comes back unchanged.
        Assert.Equal(7, empty.NormalizeLevelIndex(7));
        Assert.Equal(-3, empty.NormalizeLevelIndex(-3));
        Assert.Null(empty.InstantiateLevel(0, new SceneObject("Parent").Transform));
        Assert.Null(empty.CameraSettings);
    }

    [Fact]
    public void Camera_settings_left_out_of_a_record_keep_their_defaults()
    {
        // The far clip is passed in because it is the one field the records below set; the rest is
        // compared with fixed defaults.
        static void AssertDefaults(CameraSettings s, float farClip)
        {
            Assert.False(s.fixOnDrag || s.considerColliderSize || s.useCustomControl);
            Assert.Equal([0.2f, 0.2f, 0.2f], new[] { s.cameraTopMargin, s.cameraBottomMargin, s.cameraSideMargin });
            Assert.Equal(farClip, s.farClip);
            Assert.Equal(float.MaxValue, s.maxZDistance);
            Assert.Equal((1f, 0.1f, 10f), (s.positionPid.kp, s.positionPid.ki, s.positionPid.kd));
            Assert.Equal((10f, 1f, 10f), (s.rotationPid.kp, s.rotationPid.ki, s.rotationPid.kd));
        }

        AssertDefaults(new CameraSettings(), 0);
        // The table's record and the level's own component each set a different far clip, 80 and
        // 40, so mixing up the two sources would show.
        content.Write("LevelTables/Cam.json", """{ "rootPath": "setA", "levelNames": ["L00"], "cameraSettings": { "farClip": 80 } }""");
        Template("Levels/setA/L00", """, "cameraSettings": { "farClip": 40 }""");
        var table = LevelTable.Load("Cam")!;
        AssertDefaults(table.CameraSettings!, 80);
        AssertDefaults(table.InstantiateLevel(0, new SceneObject("Parent").Transform)!.CameraSettings!, 40);
        // Controllers keep the gains record they are given: two settings must not share one.
        Assert.NotSame(new CameraSettings().positionPid, new CameraSettings().positionPid);
    }
}
