namespace Rebound.Engine;

/// <summary>The kind of a stored value.</summary>
public enum PrefType { Int, Float, String }

/// <summary>One stored key and its value.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, int Int = 0, float Float = 0f, string? Text = null);

public static partial class PrefStore
{
    /// <summary>Every stored key with its value, in key order (a copy: later writes do not change it).</summary>
    public static List<PrefEntry> Entries() => Entries(null);

    /// <summary>The same, written into <paramref name="into"/> (emptied first; it keeps the room it grew to), or
    /// into a new list when it is null.</summary>
    public static List<PrefEntry> Entries(List<PrefEntry>? into)
    {
        lock (gate)
        {
            var list = into ?? new List<PrefEntry>(values.Count);
            list.Clear();
            foreach (var (k, v) in values)
            {
                switch (v.Type)
                {
                    case PrefDatabase.TypeInt: list.Add(new PrefEntry(k, PrefType.Int, v.I)); break;
                    case PrefDatabase.TypeFloat: list.Add(new PrefEntry(k, PrefType.Float, 0, v.F)); break;
                    case PrefDatabase.TypeString: list.Add(new PrefEntry(k, PrefType.String, 0, 0f, v.S ?? "")); break;
                }
            }
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Replaces everything stored by the given entries (as one change for the file, when there is one).</summary>
    public static void ReplaceAll(IEnumerable<PrefEntry> entries)
    {
        using (Atomic())
        {
            DeleteAll();
            foreach (var e in entries)
            {
                switch (e.Type)
                {
                    case PrefType.Int: SetInt(e.Key, e.Int); break;
                    case PrefType.Float: SetFloat(e.Key, e.Float); break;
                    default: SetString(e.Key, e.Text ?? ""); break;
                }
            }
        }
    }
}
