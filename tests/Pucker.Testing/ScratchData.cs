using Pucker.Engine;

namespace Pucker.Testing;

/// <summary>
/// A data folder of its own under the temp folder, for one test or one measured run. Dispose closes the preference
/// store (whoever opened it) and deletes the folder.
/// </summary>
public sealed class ScratchData : IDisposable
{
    readonly bool leftoversAllowed;

    /// <summary>A test's folder, which must go on dispose.</summary>
    public ScratchData(string name) : this("pucker-" + name + "-" + Guid.NewGuid().ToString("N"), false)
    {
    }

    ScratchData(string folder, bool leftoversAllowed)
    {
        Root = Path.Combine(Path.GetTempPath(), folder);
        this.leftoversAllowed = leftoversAllowed;
    }

    /// <summary>A tool's folder, named by the process (its lines name it); it may stay behind when it cannot go.</summary>
    public static ScratchData ForProcess(string name) => new("pucker-" + name + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), true);

    public string Root { get; }

    public static implicit operator string(ScratchData data) => data.Root;

    public override string ToString() => Root;

    /// <summary>Opens the preference store on this folder (or a folder in it), as the game's start does before its host.</summary>
    public void OpenPreferences(string? under = null) => OpenPreferencesOn(under == null ? Root : Path.Combine(Root, under));

    /// <summary>Opens the preference store on a data folder, making the folder first.</summary>
    public static void OpenPreferencesOn(string dir)
    {
        Directory.CreateDirectory(dir);
        Preferences.Open(dir);
    }

    public void Dispose() => Reset();

    /// <summary>Closes the store and removes the folder, for a start afresh on the same path.</summary>
    public void Reset()
    {
        Preferences.Close();
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, true);
        }
        catch (IOException) when (leftoversAllowed)
        {
        }
    }
}
