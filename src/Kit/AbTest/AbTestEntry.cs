/*
 * Turns named test declarations into numbered slots and reads assigned groups back out of per-slot
 * texts. CreateEntries has the derived class register entries through Set, then picks one entry
 * per slot. AbTestValueList later looks up an entry's slot and accepts the text only if it starts
 * with that entry's prefix; otherwise the entry's first group applies. Entries that lost their
 * slot can therefore still be read and give their default.
 */
using System.Globalization;
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>One declared A/B test: a slot number, a name that prefixes its stored group text, and its groups (the first is the default).</summary>
public sealed class AbTestEntry
{
    public int index;
    public string prefix = "";
    public string[] values = [];

    public AbTestEntry()
    {
    }

    public AbTestEntry(int index, string prefix, string[] values)
    {
        this.index = index;
        this.prefix = prefix;
        this.values = values;
    }

    public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, ["on", "off"]);

    public override string ToString() => index + ":" + prefix;
}

/// <summary>The game's test set derives from this: it registers its entries and reads back its assigned values.</summary>
public abstract class AbTestsBase
{
    protected Dictionary<string, AbTestEntry> entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Registration order, which decides between entries that want the same slot.
    /// </summary>
    readonly List<string> order = new();

    public abstract void FetchAssigned(AbTestValueList values);

    protected abstract void OnCreateEntries();

    /// <summary>Registers the entries and returns one live entry per slot (empty slots are null).</summary>
    public AbTestEntry?[] CreateEntries()
    {
        // Starting empty lets CreateEntries run again without each prefix being refused as a
        // duplicate.
        entries = new Dictionary<string, AbTestEntry>(StringComparer.Ordinal);
        order.Clear();
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>Adds an entry whose slot is the value of the enumeration member named exactly as the prefix.</summary>
    protected void Set<TEnum>(string prefix, string[] values) where TEnum : struct, Enum
    {
        // A bad declaration is logged and left out while the rest still register; looking its
        // prefix up in entries afterwards throws.
        try
        {
            // IsDefined is needed as well because TryParse alone also accepts numeric text such as
            // "7".
            if (!Enum.IsDefined(typeof(TEnum), prefix) || !Enum.TryParse(prefix, false, out TEnum member))
            {
                throw new ArgumentException("'" + prefix + "' is not a member of " + typeof(TEnum).Name, nameof(prefix));
            }
            if (entries.ContainsKey(prefix)) throw new ArgumentException("An item with the same key has already been added. Key: " + prefix, nameof(prefix));
            int index = Convert.ToInt32(member, CultureInfo.InvariantCulture);
            entries.Add(prefix, new AbTestEntry(index, prefix, values));
            order.Add(prefix);
        }
        catch (ArgumentException e)
        {
            Log.Exception(e);
        }
    }

    AbTestEntry?[] ExtractActiveEntries()
    {
        // With no entries this stays -1 and the slot array is empty.
        int max = -1;
        foreach (var p in order) max = Math.Max(max, entries[p].index);
        if (max >= 100)
        {
            Log.Exception("AB Test index over 100. BUG!");
            // An index of 100 or more empties the whole set, not just the offending entry: no
            // slots are made and the loop below skips every entry.
            max = -1;
        }
        var slots = new AbTestEntry?[max + 1];
        foreach (var p in order)
        {
            var e = entries[p];
            if (e.index < 0 || e.index >= slots.Length) continue;
            var there = slots[e.index];
            // An entry with fewer than two groups has nothing to choose between, so it yields to
            // any later one. DragLine and ClearWait, with one group each in slot 1, leave
            // ClearWait there.
            if (there == null || there.values.Length < 2)
            {
                slots[e.index] = e;
            }
            else if (e.values.Length < 2)
            {
                continue;
            }
            else
            {
                // Both have a real choice of groups: the earlier keeps the slot and the clash is
                // logged.
                Log.Exception(string.Format(CultureInfo.InvariantCulture, "AB Test Index Duplication: {0}: {1} and {2} values:{3}", e.index, there.prefix, e.prefix, e.values.Length));
            }
        }
        var text = new System.Text.StringBuilder("[Active AB Tests]");
        for (int i = 0; i < slots.Length; i++) text.AppendFormat(CultureInfo.InvariantCulture, "\n{0}\t{1}", i, slots[i]?.prefix ?? "");
        Log.Info(text.ToString());
        return slots;
    }
}

/// <summary>The assigned groups, one text per slot: prefix + "_" + group, or empty. A view of the kit record's list, not a copy.</summary>
public sealed class AbTestValueList
{
    readonly IReadOnlyList<string>? values;

    public AbTestValueList(IReadOnlyList<string>? values)
    {
        this.values = values;
    }

    public IReadOnlyList<string>? Values => values;

    public string? GetTestGroupRawValue(int index)
    {
        // Null stands for no assignment, so a missing or short list leads to defaults instead of
        // an exception.
        if (values == null || index < 0 || index >= values.Count) return null;
        return values[index];
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(entry.index, entry.prefix, out _);

    /// <summary>
    /// The entry needs at least one group, since an empty array throws when the default is read.
    /// </summary>
    public string GetTestGroupStringValue(AbTestEntry entry) =>
        TryGetTestGroupStringValue(entry.index, entry.prefix, out var v) ? v : entry.values[0];

    public string GetTestGroupStringValue(int index, string prefix, string defaultValue) =>
        TryGetTestGroupStringValue(index, prefix, out var v) ? v : defaultValue;

    /// <summary>
    /// False is only for text that is neither on nor off; an unassigned CreateBool entry reads its
    /// first group, "on", and gives true.
    /// </summary>
    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry), false);

    /// <summary>
    /// Unparsable assigned text gives 0, not the entry's first group.
    /// </summary>
    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry), 0);

    bool TryGetTestGroupStringValue(int index, string prefix, out string value)
    {
        value = "";
        var raw = GetTestGroupRawValue(index);
        // The underscore is part of the match, so prefix "Level" does not accept "LevelTable_50".
        if (raw == null || !raw.StartsWith(prefix + "_", StringComparison.Ordinal)) return false;
        // "KissCounter_40" gives "40". The group is not checked against the entry's list, so an
        // undeclared one is passed on as it is.
        value = raw[(prefix.Length + 1)..];
        return true;
    }

    /// <summary>
    /// Case is ignored, but words such as "true" or "1" are not recognised and give the default.
    /// </summary>
    public static bool ToBool(string? text, bool defaultValue)
    {
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return text.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => defaultValue,
        };
    }

    public static int ToInt(string? text, int defaultValue)
    {
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }
}
