namespace Rebound.Engine;

/// <summary>
/// The persistent key-value store: string keys with int, float or string values and a default on every read.
/// Reads see every write at once (the values live in memory); the writes of a frame reach the file together,
/// in one transaction at the end of the frame, and also on <see cref="Save"/>, on app pause and on quit.
/// Until a file is opened (and whenever one cannot be used) the store simply works in memory.
/// </summary>
public static partial class PrefStore
{
    static readonly object gate = new();
    static readonly Dictionary<string, PrefValue> values = new();
    // The latest change of each key since the last commit (PrefValue.Deleted for a delete).
    static readonly Dictionary<string, PrefValue> pending = new();
    static bool clearPending;
    static PrefDatabase? db;
    static int atomicDepth;
    static int atomicGeneration; // bumped when Close abandons open scopes, so their late Dispose does nothing
    static bool commitFailing;
    /// <summary>Transactions written to the file so far (tests check that a frame is one).</summary>
    internal static int Commits;

    /// <summary>The file in use, or null while the store is in memory only.</summary>
    public static string? FilePath { get { lock (gate) return db?.Path; } }
    /// <summary>True while the values are kept in a file.</summary>
    public static bool IsPersistent { get { lock (gate) return db != null; } }

    // ---------- reads ----------
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeInt ? v.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeFloat ? v.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Type == PrefDatabase.TypeString ? v.S ?? "" : defaultValue;
    }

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
            if (!values.Remove(key)) return;
            pending[key] = PrefValue.Deleted;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            pending.Clear();
            clearPending = true;
        }
    }

    static void Write(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = v;
            pending[key] = v;
        }
    }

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

    static void CommitPending(bool durable)
    {
        if (pending.Count == 0 && !clearPending) return;
        if (db == null)
        {
            // In memory: nothing to write.
            pending.Clear();
            clearPending = false;
            return;
        }
        try
        {
            db.Commit(clearPending, pending, durable);
            Commits++;
            pending.Clear();
            clearPending = false;
            if (commitFailing) Log.Info($"store {db.Path} is being written again");
            commitFailing = false;
        }
        catch (Exception e)
        {
            // Keep the changes: they are retried with the next commit. One line per run of failures.
            if (!commitFailing) Log.Error($"store {db.Path} could not be written ({PrefDatabase.Reason(e)}); keeping changes in memory and retrying");
            commitFailing = true;
        }
    }

    // ---------- opening and closing ----------
    /// <summary>Opens the store file of the game: prefs.db in the user data folder.</summary>
    public static void OpenDefault() => Open(Path.Combine(Application.dataPath, "prefs.db"));

    /// <summary>
    /// Opens (or creates) the store file and loads its values; the folder is created as needed.
    /// A file that is not a usable store is moved aside and a fresh one started; when no file can be used
    /// at all the store keeps running in memory. Never throws for a bad file.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Install();
        lock (gate)
        {
            CloseLocked();
            values.Clear();
            string full;
            try
            {
                full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            }
            catch (Exception e)
            {
                Log.Error($"store {path} could not be created ({e.Message.TrimEnd('.')}); running in memory, changes will not be kept");
                return;
            }

            bool existed = File.Exists(full) || Directory.Exists(full);
            db = PrefDatabase.TryOpen(full, values, out var failure, out var reason);
            if (db != null) return;

            if (failure == PrefDatabase.Failure.Locked)
            {
                // Another process is using it: the file is fine, so leave it untouched.
                Log.Error($"store {full} could not be opened ({reason}); it is in use by another process, running in memory, changes will not be kept");
                return;
            }
            if (!existed)
            {
                Log.Error($"store {full} could not be created ({reason}); running in memory, changes will not be kept");
                return;
            }

            string aside;
            try { aside = MoveAside(full); }
            catch (Exception e)
            {
                Log.Error($"store {full} could not be opened ({reason}) nor moved aside ({e.Message.TrimEnd('.')}); running in memory, changes will not be kept");
                return;
            }
            Log.Error($"store {full} could not be opened ({reason}); moved aside to {aside}, starting fresh");

            db = PrefDatabase.TryOpen(full, values, out _, out reason);
            if (db == null) Log.Error($"store {full} could not be created ({reason}); running in memory, changes will not be kept");
        }
    }

    /// <summary>Starts an empty store that lives in memory only (tests).</summary>
    public static void OpenInMemory()
    {
        lock (gate)
        {
            CloseLocked();
            values.Clear();
        }
    }

    /// <summary>Commits what is pending and closes the file; the values stay readable in memory.</summary>
    public static void Close()
    {
        lock (gate) CloseLocked();
    }

    static void CloseLocked()
    {
        if (atomicDepth > 0)
        {
            // Closing in the middle of a group: its writes are incomplete, so none of them reach the file.
            if (db != null) Log.Error($"store {db.Path} closed inside an atomic write; its unfinished group is not kept");
            pending.Clear();
            clearPending = false;
            atomicDepth = 0;
            atomicGeneration++;
        }
        CommitPending(true);
        pending.Clear();
        clearPending = false;
        commitFailing = false;
        db?.Dispose();
        db = null;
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
