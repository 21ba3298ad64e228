namespace Rebound.Engine;

/// <summary>
/// The persistent key-value store: string keys with int, float or string values and a default on every read.
/// Reads see every write at once (the values live in memory); the writes of a frame reach the file together,
/// in one transaction at the end of the frame, and also on <see cref="Save"/>, on app pause and on quit.
/// Until a file is opened (and whenever one cannot be used) the store simply works in memory; while the file
/// cannot be written (a full disk, a read-only folder) the changes wait in memory and are written once it can be.
/// </summary>
public static partial class PrefStore
{
    static readonly object gate = new();
    static readonly StoreContents loaded = new();
    static Dictionary<string, PrefValue> values => loaded.values;
    // Keys whose stored rows could not be read: left in the file as they are until written or deleted.
    static HashSet<string> unreadable => loaded.unreadable;
    // The default a read handed out for a key whose stored value it could not use (unreadable, or of another
    // kind). Writing back just that default is no change of the player's data, so the stored value stays.
    static readonly Dictionary<string, PrefValue> handedDefaults = new();
    static readonly HashSet<string> otherKindReported = new();
    // The latest change of each key since the last commit (PrefValue.Deleted for a delete).
    static readonly Dictionary<string, PrefValue> pending = new();
    static bool clearPending;
    static PrefDatabase? db;
    // While the file cannot be written (a full disk, a read-only folder): its path, retried now and then.
    static string? retryPath;
    static long nextRetryAt;
    static string lastFailure = "";
    static int atomicDepth;
    static int atomicGeneration; // bumped when Close abandons open scopes, so their late Dispose does nothing
    static bool commitFailing;
    /// <summary>Transactions written to the file so far (tests check that a frame is one).</summary>
    internal static int Commits;
    /// <summary>How long the store waits between two tries to open a file it could not write.</summary>
    internal static TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    /// <summary>The file in use, or null while the store is in memory only.</summary>
    public static string? FilePath { get { lock (gate) return db?.Path; } }
    /// <summary>True while the values are kept in a file.</summary>
    public static bool IsPersistent { get { lock (gate) return db != null; } }
    /// <summary>True while the file could not be written and the changes wait in memory for another try.</summary>
    public static bool IsWaitingForFile { get { lock (gate) return db == null && retryPath != null; } }

    // ---------- reads ----------
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeInt) return v.I;
            NotRead(key, PrefValue.Of(defaultValue));
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeFloat) return v.F;
            NotRead(key, PrefValue.Of(defaultValue));
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeString) return v.S ?? "";
            NotRead(key, PrefValue.Of(defaultValue ?? ""));
            return defaultValue!;
        }
    }

    /// <summary>A read answered with its default although the key holds something: remember the default handed out.</summary>
    static void NotRead(string key, PrefValue handed)
    {
        bool otherKind = values.TryGetValue(key, out var held);
        if (!otherKind && !unreadable.Contains(key)) return;
        handedDefaults[key] = handed;
        // A note, not an error: the caller got its default and may well handle the key itself.
        if (otherKind && otherKindReported.Add(key))
            Log.Info($"store: {key} holds {KindName(held.Type)} value, asked for {KindName(handed.Type)}: read as the default, the stored value is kept until written");
    }

    static string KindName(byte type) => type switch
    {
        PrefDatabase.TypeInt => "an int",
        PrefDatabase.TypeFloat => "a float",
        _ => "a string",
    };

    /// <summary>True when the key holds a value (a stored value that could not be read does not count).</summary>
    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    // ---------- writes ----------
    public static void SetInt(string key, int value) => Write(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Write(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => Write(key, PrefValue.Of(value ?? ""));

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            handedDefaults.Remove(key);
            bool had = values.Remove(key) | unreadable.Remove(key);
            if (!had) return;
            pending[key] = PrefValue.Deleted;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            unreadable.Clear();
            handedDefaults.Clear();
            pending.Clear();
            clearPending = true;
        }
    }

    static void Write(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (handedDefaults.TryGetValue(key, out var handed))
            {
                // Only the default it was given coming back: the stored value is left as it is.
                if (SameValue(handed, v)) return;
                handedDefaults.Remove(key);
                unreadable.Remove(key);
            }
            // The same value again: the file has it already, or has it pending.
            if (values.TryGetValue(key, out var held) && SameValue(held, v)) return;
            values[key] = v;
            pending[key] = v;
        }
    }

    static bool SameValue(PrefValue a, PrefValue b) => a.Type == b.Type && a.Type switch
    {
        PrefDatabase.TypeInt => a.I == b.I,
        PrefDatabase.TypeFloat => BitConverter.SingleToInt32Bits(a.F) == BitConverter.SingleToInt32Bits(b.F),
        _ => a.S == b.S,
    };

    // ---------- commits ----------
    /// <summary>Commits pending writes now (inside an <see cref="Atomic"/> scope they wait for the scope's end).</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (atomicDepth > 0) return;
            CommitPending(false);
        }
    }

    /// <summary>
    /// Groups writes so that they reach the file together as one unit when the scope ends: whatever was pending
    /// before is committed first, then the scope's writes in a single durable transaction. A crash at any moment
    /// leaves either the group before or the group after, never a mix. Scopes nest; the outermost one commits.
    /// </summary>
    public static IDisposable Atomic()
    {
        lock (gate)
        {
            if (atomicDepth == 0) CommitPending(false);
            atomicDepth++;
            return new AtomicScope(atomicGeneration);
        }
    }

    sealed class AtomicScope(int generation) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            lock (gate)
            {
                if (done || generation != atomicGeneration) return;
                done = true;
                if (--atomicDepth == 0) CommitPending(true);
            }
        }
    }

    /// <summary>Writes what is pending. <paramref name="lastTry"/>: also try a file that could not be written, however recent its last try.</summary>
    static void CommitPending(bool durable, bool lastTry = false)
    {
        if (pending.Count == 0 && !clearPending) return;
        if (db == null)
        {
            if (retryPath == null)
            {
                // In memory: nothing to write.
                pending.Clear();
                clearPending = false;
                return;
            }
            if (!lastTry && Environment.TickCount64 < nextRetryAt) return;
            if (!Reopen()) return;
        }
        try
        {
            db!.Commit(clearPending, pending, durable);
            Commits++;
            pending.Clear();
            clearPending = false;
            if (commitFailing) Log.Info($"store {db.Path} is being written again");
            commitFailing = false;
        }
        catch (Exception e)
        {
            // Keep the changes: they are retried with the next commit. One line per run of failures.
            lastFailure = PrefDatabase.Reason(e);
            if (!commitFailing) Log.Error($"store {db!.Path} could not be written ({lastFailure}); keeping changes in memory and retrying");
            commitFailing = true;
        }
    }

    /// <summary>Tries again to open the file that could not be written; the values in memory stay as they are.</summary>
    static bool Reopen()
    {
        var path = retryPath!;
        var scratch = new StoreContents();
        PrefDatabase? opened = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            opened = PrefDatabase.TryOpen(path, scratch, out _, out lastFailure);
        }
        catch (Exception e) { lastFailure = e.Message.TrimEnd('.'); }
        if (opened == null)
        {
            nextRetryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
            return false;
        }
        db = opened;
        retryPath = null;
        Log.Info($"store {path} can be written now; writing the changes kept in memory");
        return true;
    }

    // ---------- opening and closing ----------
    /// <summary>Opens the store file of the game: prefs.db in the user data folder.</summary>
    public static void OpenDefault() => Open(Path.Combine(Application.dataPath, "prefs.db"));

    /// <summary>
    /// Opens (or creates) the store file and loads its values; the folder is created as needed. Never throws
    /// for a bad file. Only a file that is bad in itself (not a database, failing its integrity check, another
    /// layout) is moved aside and a fresh one started. A file that cannot be written where it is (a full disk,
    /// a read-only folder, a companion file that cannot be written) is read as it is and the changes wait in
    /// memory until it can be opened again. A file held by another process, or one that cannot be read at all,
    /// is left alone and the store runs in memory.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Install();
        lock (gate)
        {
            CloseLocked();
            ClearContents();
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e)
            {
                Log.Error($"store {path} could not be created ({e.Message.TrimEnd('.')}); running in memory, changes will not be kept");
                return;
            }
            try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
            catch (Exception e)
            {
                Log.Error($"store {full} could not be created ({e.Message.TrimEnd('.')}); running in memory, writing it is tried again later");
                WaitForFile(full);
                return;
            }

            bool existed = File.Exists(full) || Directory.Exists(full);
            db = PrefDatabase.TryOpen(full, loaded, out var failure, out var reason);
            if (db != null)
            {
                ReportNotes(full);
                return;
            }

            if (failure == PrefDatabase.Failure.Locked)
            {
                // Another process is using it: the file is fine, so leave it untouched.
                Log.Error($"store {full} could not be opened ({reason}); it is in use by another process, running in memory, changes will not be kept");
                return;
            }
            if (!existed)
            {
                Log.Error($"store {full} could not be created ({reason}); running in memory, writing it is tried again later");
                WaitForFile(full);
                return;
            }
            if (failure == PrefDatabase.Failure.Unavailable)
            {
                // The place refuses writes; the file itself may well be intact: read it without writing.
                if (PrefDatabase.TryRead(full, loaded, out var readFailure, out var readReason, out bool walSkipped))
                {
                    Log.Error($"store {full} cannot be written ({reason}); read it as it is ({values.Count} values" +
                        (walSkipped ? ", without its write-ahead log" : "") + "), changes are kept in memory and written once it can be");
                    ReportNotes(full);
                    WaitForFile(full);
                    return;
                }
                if (readFailure != PrefDatabase.Failure.Unusable)
                {
                    Log.Error($"store {full} could not be opened ({reason}) nor read ({readReason}); running in memory, the file is left as it is and changes will not be kept");
                    return;
                }
                reason = readReason;
            }

            string aside;
            try { aside = MoveAside(full); }
            catch (Exception e)
            {
                Log.Error($"store {full} could not be opened ({reason}) nor moved aside ({e.Message.TrimEnd('.')}); running in memory, changes will not be kept");
                return;
            }
            Log.Error($"store {full} could not be opened ({reason}); moved aside to {aside}, starting fresh");

            db = PrefDatabase.TryOpen(full, loaded, out _, out reason);
            if (db == null)
            {
                Log.Error($"store {full} could not be created ({reason}); running in memory, writing it is tried again later");
                WaitForFile(full);
            }
        }
    }

    static void WaitForFile(string full)
    {
        retryPath = full;
        nextRetryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
    }

    /// <summary>One line for the values that were not stored as their kind says (each note names its key).</summary>
    static void ReportNotes(string full)
    {
        var notes = loaded.notes;
        if (notes.Count == 0) return;
        const int shown = 8;
        var list = string.Join("; ", notes.Take(shown)) + (notes.Count > shown ? $"; and {notes.Count - shown} more" : "");
        Log.Error($"store {full}: {notes.Count} stored values are not as their kind says: {list}" +
            (unreadable.Count > 0 ? "; those that cannot be read are left in the file as they are until written" : ""));
        notes.Clear();
    }

    static void ClearContents()
    {
        loaded.Clear();
        handedDefaults.Clear();
        otherKindReported.Clear();
    }

    /// <summary>Starts an empty store that lives in memory only (tests).</summary>
    public static void OpenInMemory()
    {
        lock (gate)
        {
            CloseLocked();
            ClearContents();
        }
    }

    /// <summary>
    /// Commits what is pending (a last try also for a file that could not be written) and closes the file; the
    /// values stay readable in memory. What could not be written is named in one log line.
    /// </summary>
    public static void Close()
    {
        lock (gate) CloseLocked();
    }

    static void CloseLocked()
    {
        if (atomicDepth > 0)
        {
            // Closing in the middle of a group: its writes are incomplete, so none of them reach the file.
            if (db != null || retryPath != null) Log.Error($"store {db?.Path ?? retryPath} closed inside an atomic write; its unfinished group is not kept");
            pending.Clear();
            clearPending = false;
            atomicDepth = 0;
            atomicGeneration++;
        }
        CommitPending(true, lastTry: true);
        if (pending.Count > 0 || clearPending) ReportLost();
        pending.Clear();
        clearPending = false;
        commitFailing = false;
        retryPath = null;
        db?.Dispose();
        db = null;
    }

    /// <summary>
    /// The line for changes that never reached the file: how many keys, and which, numbered keys counted under
    /// their prefix ("ballID×32") so that a whole save fits on the line.
    /// </summary>
    static void ReportLost()
    {
        var parts = new List<string>();
        if (clearPending) parts.Add("clearing every stored value");
        if (pending.Count > 0)
        {
            var groups = new List<(string name, string first, int count)>();
            var at = new Dictionary<string, int>();
            foreach (var key in pending.Keys)
            {
                var name = key.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
                if (name.Length == 0) name = key;
                if (at.TryGetValue(name, out var i)) groups[i] = (name, groups[i].first, groups[i].count + 1);
                else { at[name] = groups.Count; groups.Add((name, key, 1)); }
            }
            const int shown = 24;
            var names = groups.Take(shown).Select(g => g.count == 1 ? g.first : $"{g.name}×{g.count}");
            parts.Add($"{pending.Count} changed {(pending.Count == 1 ? "key" : "keys")} ({string.Join(", ", names)}" +
                (groups.Count > shown ? $" and {groups.Count - shown} more names" : "") + ")");
        }
        Log.Error($"store {db?.Path ?? retryPath} could not be written before closing ({lastFailure}); not saved: {string.Join(" and ", parts)}");
    }

    /// <summary>Renames the file (and its -wal and -shm companions) to "name.corrupt-yyyyMMdd-HHmmss".</summary>
    static string MoveAside(string full)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{full}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{full}.corrupt-{stamp}-{n}";
        if (Directory.Exists(full)) Directory.Move(full, target);
        else File.Move(full, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (!File.Exists(full + suffix)) continue;
            try { File.Move(full + suffix, target + suffix); }
            catch (IOException) { File.Delete(full + suffix); }
        }
        return target;
    }

    // ---------- hooks ----------
    static readonly Action endOfFrame = Save;
    static readonly Action<bool> onPause = _ => Save();
    static readonly Action onQuit = Save;
    static bool appHooksInstalled;

    /// <summary>Commits at the end of every frame, on app pause and on quit. Safe to call more than once.</summary>
    public static void Install()
    {
        if (!Has(Runtime.EndOfFrameHook, endOfFrame)) Runtime.EndOfFrameHook += endOfFrame;
        if (!Has(Runtime.ApplicationPauseHook, onPause)) Runtime.ApplicationPauseHook += onPause;
        if (!Has(Runtime.ApplicationQuitHook, onQuit)) Runtime.ApplicationQuitHook += onQuit;
        lock (gate)
        {
            if (appHooksInstalled) return;
            appHooksInstalled = true;
        }
        Application.Quitting += onQuit;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    static bool Has(Delegate? chain, Delegate d) => chain != null && Array.IndexOf(chain.GetInvocationList(), d) >= 0;
}
