using System.Globalization;
using Pucker.Engine;

namespace Orvane.HyperCasual;

public sealed partial class SystemService : Behaviour
{
    public const string playerPrefsSaveDataKey = "Orvane.HyperCasual.SystemService.SaveData";

    /// <summary>The kit's one persistent record; its member order is the order of the stored text.</summary>
    public sealed class SaveData
    {
        public double totalPlayTime;
        public bool vibrationEnabled;
        public bool soundEnabled;
        public bool testGroupAssigned;
        public bool reviewRequested;
        /// <summary>
        /// The position in the list stands for the entry's index; skipped positions hold empty
        /// texts.
        /// </summary>
        public List<string> testGroupValues;
        /// <summary>
        /// The density really in force, as ApplyResolution returned it, which can differ from the
        /// one asked for.
        /// </summary>
        public float urpDpi;
        public int msaa;
        public bool shadowCascadeEnabled;
        public string firstOpenTime = "";
        public string userData = "";
        /// <summary>
        /// This and the other prev members hold the state measured at the last tuning decision,
        /// before its change was applied; 0 means no measurement yet.
        /// </summary>
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        /// <summary>
        /// Smoothed change in frames per second for each point of density score. The tuning uses it
        /// only while it is negative.
        /// </summary>
        public float dFpsPerReso;

        public SaveData()
        {
            vibrationEnabled = true;
            soundEnabled = true;
            msaa = 1;
            testGroupValues = new List<string>();
        }

        /// <summary>
        /// The chained constructor leaves the density at 0, so the argument is taken as the
        /// starting density.
        /// </summary>
        public SaveData(float urpDpi, bool shadowCascadeEnabled)
            : this()
        {
            if (msaa == 0) msaa = 1;
            if (this.urpDpi == 0) this.urpDpi = urpDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>
        /// Repairs a loaded record: a multisample count below one, a density that is not a positive number, measures
        /// that are not finite (the stored text keeps NaN and infinities as words) and holes in the group list.
        /// </summary>
        public void Verify(float urpDpi)
        {
            if (msaa < 1) msaa = 1;
            if (prevMsaa < 0) prevMsaa = 0;
            // Density must be above zero because scores and scales are multiplied by it; the prev
            // members below may stay 0, which the tuning reads as no measurement.
            if (!(this.urpDpi > 0) || !float.IsFinite(this.urpDpi)) this.urpDpi = urpDpi;
            if (!(prevUrpDpi >= 0) || !float.IsFinite(prevUrpDpi)) prevUrpDpi = 0;
            if (!(prevFps >= 0) || !float.IsFinite(prevFps)) prevFps = 0;
            if (!float.IsFinite(dFpsPerReso)) dFpsPerReso = 0;
            if (!(totalPlayTime >= 0) || !double.IsFinite(totalPlayTime)) totalPlayTime = 0;
            firstOpenTime ??= "";
            userData ??= "";
            testGroupValues ??= new List<string>();
            for (int i = 0; i < testGroupValues.Count; i++) testGroupValues[i] ??= "";
        }
    }

    SaveData? saveData;
    /// <summary>
    /// Set once ResetSaveData has written its new record. Save refuses from then on, so data still
    /// held by the running game cannot overwrite the reset.
    /// </summary>
    bool onceSaveDataReseted;
    AbTestEntry?[]? lastSetAbTestEntries;

    /// <summary>The kit record in memory (none before start-up).</summary>
    public SaveData? Record => saveData;

    /// <summary>
    /// Reads the stored record; none when absent or unreadable. An unreadable text is kept beside the preference
    /// file as a .corrupt copy before anything can overwrite it, so a player's progress is never silently lost.
    /// </summary>
    internal SaveData? LoadSaveData(float defaultUrpDpi)
    {
        string text = Preferences.GetString(playerPrefsSaveDataKey, "");
        Log.Info("SaveData: " + text);
        if (string.IsNullOrEmpty(text)) return null;
        SaveData? record;
        try
        {
            record = JsonRecord.FromJson<SaveData>(text);
            record.testGroupValues ??= new List<string>();
        }
        catch (FormatException e)
        {
            Log.Exception("FormatException: the stored record (preference " + playerPrefsSaveDataKey + ") is unreadable: " + e.Message, e.StackTrace ?? "");
            KeepCorruptCopy(text);
            record = Salvage(text);
            if (record == null) return null;
        }
        record.Verify(defaultUrpDpi);
        return record;
    }

    /// <summary>
    /// A record that is whole JSON but has members out of range keeps every member that still reads (the game's
    /// progress above all); what was dropped is logged. None when the text is not a JSON object.
    /// </summary>
    static SaveData? Salvage(string text)
    {
        System.Text.Json.JsonDocument doc;
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            var record = new SaveData();
            var dropped = new List<string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var one = new SaveData();
                try
                {
                    // Tried on a spare record first, so a member that fails halfway leaves nothing behind.
                    string single = "{" + System.Text.Json.JsonSerializer.Serialize(member.Name) + ":" + member.Value.GetRawText() + "}";
                    JsonRecord.Overwrite(single, one);
                    JsonRecord.Overwrite(single, record);
                }
                catch (FormatException e)
                {
                    dropped.Add(member.Name + " (" + e.Message + ")");
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    // A name that is not whole text.
                    dropped.Add("a member whose name is not text (" + e.Message + ")");
                }
            }
            if (dropped.Count == 0) return null;
            record.testGroupValues ??= new List<string>();
            Log.Warning("SaveData: the record's other members are kept; dropped " + string.Join(", ", dropped));
            return record;
        }
    }

    static void KeepCorruptCopy(string text)
    {
        var prefs = Preferences.FilePath;
        if (prefs == null) return;
        string kept = Preferences.KeepBeside(prefs + "." + playerPrefsSaveDataKey, System.Text.Encoding.UTF8.GetBytes(text));
        if (kept.StartsWith('(')) Log.Error("SaveData: could not keep the unreadable record " + kept);
        else Log.Warning("SaveData: the unreadable record was kept as " + kept);
    }

    /// <summary>
    /// The record part of start-up: load or create the record (a first start sends "ov_first_open" with the
    /// install time), then draw the A/B groups once per install. Returns whether this was a first start.
    /// </summary>
    internal bool StartRecord(AbTestEntry?[]? abTestEntries, Action? onTestGroupAssign)
    {
        // The record must exist before the groups are drawn, since AssignGroupsOnce reads saveData
        // without a null check.
        bool firstStart = LoadOrCreateRecord(abTestEntries);
        AssignGroupsOnce(abTestEntries, onTestGroupAssign);
        return firstStart;
    }

    bool LoadOrCreateRecord(AbTestEntry?[]? abTestEntries)
    {
        // Remembered for ResetSaveData, which draws the groups again from the same entries and
        // refuses to run without them.
        lastSetAbTestEntries = abTestEntries;
        saveData = LoadSaveData(resolutionSettings.defaultUrpDpi);
        if (saveData != null) return false;
        // The new record lives only in memory at this point; the group draw that follows in
        // StartRecord saves it.
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
        {
            firstOpenTime = Time.UtcNow.ToString(CultureInfo.CurrentCulture),
        };
        long installTime = GetInstallTimestamp();
        // The event is dropped when no queue is set, so AnalyticsQueue has to be assigned before
        // StartRecord.
        analytics?.AddEvent("ov_first_open", [new Analytics.Param("install_time", installTime)]);
        return true;
    }

    void AssignGroupsOnce(AbTestEntry?[]? abTestEntries, Action? onTestGroupAssign)
    {
        // The mark covers the whole entry list at once: an entry added later gets no value on an
        // install that is already marked.
        if (saveData!.testGroupAssigned) return;
        InitializeAbTests(abTestEntries);
        onTestGroupAssign?.Invoke();
    }

    /// <summary>Writes the record; false when it did not reach the disk (refused after a reset, or the store failed).</summary>
    public bool Save()
    {
        if (onceSaveDataReseted)
        {
            Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return false;
        }
        if (saveData == null) return false;
        Preferences.SetString(playerPrefsSaveDataKey, JsonRecord.ToJson(saveData));
        return Preferences.Save();
    }

    /// <summary>
    /// Absent, null and unreadable data each give a new T, so the result does not tell them apart;
    /// HasUserData tells whether any text is stored.
    /// </summary>
    public T LoadUserData<T>() where T : new()
    {
        T? result = default;
        bool have = false;
        var text = saveData?.userData;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                result = JsonRecord.FromJson<T>(text);
                have = result != null;
            }
            catch (FormatException e)
            {
                // The game starts afresh from here and its next save replaces the text: keep what it was first.
                Log.Exception("FormatException: the game's record (userData of preference " + playerPrefsSaveDataKey + ") is unreadable: " + e.Message, e.StackTrace ?? "");
                KeepCorruptCopy(text);
            }
        }
        return have ? result! : new T();
    }

    public bool SaveUserData<T>(T data)
    {
        try
        {
            saveData ??= new SaveData(resolutionSettings.defaultUrpDpi, false);
            saveData.userData = JsonRecord.ToJson(data);
            // After a reset the refusal is logged and the caller is told yes: the store is frozen on purpose.
            return Save() || onceSaveDataReseted;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public bool HasUserData() => !string.IsNullOrEmpty(saveData?.userData);

    public bool DeleteSaveData()
    {
        Preferences.DeleteKey(playerPrefsSaveDataKey);
        return Preferences.Save();
    }

    public void ResetSaveData()
    {
        if (lastSetAbTestEntries == null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }
        // The order matters: the flag is cleared so that the Save inside InitializeAbTests goes
        // through, and set again at the end to block later ones.
        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    // ----- A/B groups -----

    public AbTestValueList GetAbTestValueList() => new(saveData?.testGroupValues);

    void InitializeAbTests(IEnumerable<AbTestEntry?>? entries)
    {
        if (entries != null)
        {
            foreach (var e in entries) InitializeAbTest(e);
        }
        // Marked even when there are no entries, so the draw and its callback are not repeated at
        // the next start.
        if (saveData != null) saveData.testGroupAssigned = true;
        Save();
    }

    void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry == null || saveData == null) return;
        if (entry.values == null || entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index + " prefix=" + entry.prefix);
            return;
        }
        // Fills the gap up to the entry's index: with an empty list and index 2, two empty texts
        // go in and the value lands at position 2. A list already longer than the index just grows
        // at its end, so entries need to come in ascending index order.
        saveData.testGroupValues ??= new List<string>();
        while (saveData.testGroupValues.Count < entry.index) saveData.testGroupValues.Add("");
        int r = Rng.Range(0, entry.values.Length);
        saveData.testGroupValues.Add(entry.prefix + "_" + entry.values[r]);
    }

    // ----- install time -----

    public long GetDirectoryCreateTimestamp(string path)
    {
        Log.Info("GetDirectoryCreateTimestamp : " + path);
        try
        {
            if (!Directory.Exists(path)) return 0;
            var created = Directory.GetCreationTimeUtc(path);
            double seconds = (created - DateTime.UnixEpoch).TotalSeconds;
            // Whole seconds since 1970 expressed in microseconds: 1.7 seconds become 1,000,000.
            // The value 0 also stands for a missing folder or a failed read.
            long value = double.IsInfinity(seconds) ? 0 : (long)Math.Truncate(seconds) * 1_000_000L;
            Log.Info("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + value);
            return value;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    /// <summary>The smallest non-zero creation time of the data and streaming-assets folders and their parents.</summary>
    public long GetInstallTimestamp() => GetInstallTimestamp(InstallPaths());

    /// <summary>
    /// A time of 0 means unknown and is skipped. When no path yields a time, the result is
    /// long.MaxValue, which callers must expect.
    /// </summary>
    internal long GetInstallTimestamp(IEnumerable<string?> paths)
    {
        long best = long.MaxValue;
        try
        {
            foreach (var p in paths)
            {
                long t = string.IsNullOrEmpty(p) ? 0 : GetDirectoryCreateTimestamp(p);
                if (t != 0 && t < best) best = t;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return best;
    }

    static IEnumerable<string?> InstallPaths()
    {
        string data = Orvane.Platform.PlatformServices.DataDir;
        string streaming = Resources.ContentRoot;
        yield return Path.GetDirectoryName(data);
        yield return Path.GetDirectoryName(streaming);
        yield return data;
        yield return streaming;
    }
}
