/*
 * Checks how the static Preferences store keeps values on disk: a round trip through prefs.json, a
 * save that fails midway, and a file that can't be parsed. Every test opens the store on a
 * directory of its own, and Dispose resets the shared static state before deleting that directory.
 */
namespace Pucker.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets a fresh directory name.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The hook is static and would outlive a test that failed before clearing it, making later
        // saves throw.
        Preferences.afterTempWrite = null;
        Preferences.Close();
        // Directory.Delete throws on a missing path, so a test has to leave this directory in
        // place.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_reopen()
    {
        Preferences.Open(dir);
        Preferences.SetString("name", "quote \" and \\ and 日本");
        Preferences.SetInt("levelIndex", 12);
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.Save());
        // Opening the directory again makes the reads below depend on what Save wrote.
        Preferences.Open(dir);
        Assert.Equal("quote \" and \\ and 日本", Preferences.GetString("name"));
        Assert.Equal(12, Preferences.GetInt("levelIndex"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(5, Preferences.GetInt("name", 5)); // a text is not an integer
        Assert.Equal("none", Preferences.GetString("levelIndex", "none"));
    }

    [Fact]
    public void An_interrupted_flush_keeps_the_old_file()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("preferences: ");
        Preferences.Open(dir);
        Preferences.SetInt("levelIndex", 3);
        Assert.True(Preferences.Save());
        string before = File.ReadAllText(Path.Combine(dir, "prefs.json"));

        Preferences.SetInt("levelIndex", 4);
        // The hook throws after the temporary file is written. Save has to turn that into a false
        // result and one logged error, with prefs.json still holding the text read before.
        Preferences.afterTempWrite = () => throw new IOException("simulated crash");
        Assert.False(Preferences.Save());
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Single(log.Errors);

        Preferences.afterTempWrite = null;
        // The reopened store gives 3, the last value saved, and not the 4 that was only set in
        // memory.
        Preferences.Open(dir);
        Assert.Equal(3, Preferences.GetInt("levelIndex"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("preferences: ");
        Directory.CreateDirectory(dir);
        // The JSON stops after the comma, so parsing fails although levelIndex itself looks
        // complete.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"levelIndex\": 4, ");
        Preferences.Open(dir);
        Assert.False(Preferences.HasKey("levelIndex"));
        Assert.Single(log.Errors);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal("{ \"levelIndex\": 4, ", File.ReadAllText(aside));
    }
}
