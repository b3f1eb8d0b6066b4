using System.Text.Json;

namespace Pucker.Tests;

/// <summary>Every level of every catalogue is cleared by its committed solution, played through the real game.</summary>
public sealed class SolutionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-solve-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        var tables = Path.Combine(Pucker.Engine.Resources.ContentRoot, "LevelTables");
        foreach (var file in Directory.GetFiles(tables, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            int n = doc.RootElement.GetProperty("levelNames").GetArrayLength();
            for (int i = 0; i < n; i++) data.Add(Path.GetFileNameWithoutExtension(file), i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_clears_the_level(string table, int index)
    {
        string report = Path.Combine(dir, "r.json");
        int code = Program.Main(["--headless", "--strict", "--solve", "--seed", "1", "--table", table, "--level", index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", "1500", "--data-dir", Path.Combine(dir, "data"), "--report", report]);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var game = doc.RootElement.GetProperty("game");
        var first = game.GetProperty("levels")[0];
        Assert.Equal(index, first.GetProperty("index").GetInt32());
        Assert.True(first.GetProperty("cleared").GetBoolean(), table + " level " + index + " (" + first.GetProperty("name").GetString() + ") was not cleared by its solution");
        Assert.Equal(0, code);
    }
}
