/*
 * Saves a recorded run as text and reads it back with checks. RunMark.Take condenses the running
 * game into a few numbers and a digest of its blocks, which SameGame compares. Save packs what
 * Write produces. Load goes the other way: Unpack gives the text, and ParseLines takes it in the
 * order Write laid it down, that is version lines, header, store, input, marks and end. Write and
 * the readers must therefore change together. A failed check ends the reading with a reason and no
 * ReplayFile, so a half-read run is not handed out.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Rebound.Engine;

namespace Rebound;

/// <summary>What a run looked like at one moment: round, score, fleet, diamonds and a digest of the field.</summary>
public readonly record struct RunMark(int frame, int round, int score, int balls, int bigBalls, int diamonds, int blocks, uint field)
{
    /// <summary>The running game now, at tape frame <paramref name="frame"/>.</summary>
    public static RunMark Take(int frame)
    {
        // Any of these may be missing; the numbers taken from a missing one are then 0. Without a
        // field the digest keeps its starting value and the block count is 0.
        var gm = GameMgr.getInst();
        var fleet = BallsControl.inst;
        var field = BlockControl.inst;
        int count = 0;
        // The digest is FNV-1a taken over characters: xor the character in, then multiply. The two
        // constants are that hash's usual start value and prime; changing either makes the marks
        // in saved replays disagree.
        uint h = 2166136261;
        if (field != null)
        {
            // The digest of the blocks' texts as the soak's snapshot writes them, in their ordinal order. A mark is
            // taken at every launch: the texts are written into buffers kept from one mark to the next.
            int used = 0;
            foreach (var n in field.blockLst)
            {
                // Blocks already destroyed or on their way out are not part of the field, so they
                // count neither in the digest nor in the number of blocks.
                var b = n.GetComponent<Block>();
                if (b == null || n.isDestroyed || b.leaving) continue;
                // Makes room for the longest block text before writing it. One doubling is enough
                // as long as BlockTextMax is no more than the buffer's present length, which
                // starts at 4096.
                if (used + SoakSnapshot.BlockTextMax > markChars.Length) Array.Resize(ref markChars, markChars.Length * 2);
                if (count == markTexts.Length) Array.Resize(ref markTexts, markTexts.Length * 2);
                int len = SoakSnapshot.WriteBlock(markChars.AsSpan(used), field, n, b);
                markTexts[count++] = new TextSpan(used, len);
                used += len;
            }
            // Sorting makes the digest independent of the order of blockLst: two fields with the
            // same blocks listed differently give the same number.
            markTexts.AsSpan(0, count).Sort(textOrder);
            for (int i = 0; i < count; i++)
            {
                foreach (char c in markTexts[i].Of(markChars)) { h ^= c; h *= 16777619; }
                // The separator keeps the borders between texts in the digest: "ab" and "c" would
                // otherwise hash like "a" and "bc".
                h ^= '|'; h *= 16777619;
            }
        }
        return new RunMark(frame, ShootControl.inst?.round ?? 0, (int)(field?.curScore ?? 0), fleet?.totalBalls ?? 0,
            fleet?.bigBallNum ?? 0, gm?.diamondNum ?? 0, count, h);
    }

    /// <summary>
    /// Shared by all calls of Take and overwritten by the next one, so nothing may keep a span into
    /// them, and two marks must not be taken at the same time on different threads.
    /// </summary>
    static char[] markChars = new char[4096];
    static TextSpan[] markTexts = new TextSpan[64];

    /// <summary>
    /// A block's text as a place in markChars. It holds offsets and not a real span, so it stays
    /// right when Array.Resize moves the characters to a larger array.
    /// </summary>
    readonly record struct TextSpan(int start, int length)
    {
        public ReadOnlySpan<char> Of(char[] chars) => chars.AsSpan(start, length);
    }

    // Ordinal order; one delegate for every mark (a comparer object would be wrapped in a new one per sort).
    static readonly Comparison<TextSpan> textOrder = (a, b) => a.Of(markChars).SequenceCompareTo(b.Of(markChars));

    /// <summary>Everything but the frame agrees.</summary>
    public bool SameGame(RunMark o) =>
        round == o.round && score == o.score && balls == o.balls && bigBalls == o.bigBalls && diamonds == o.diamonds && blocks == o.blocks && field == o.field;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {frame}: round {round}, score {score}, balls {balls}+{bigBalls}, diamonds {diamonds}, {blocks} blocks ({field:x8})");
}

/// <summary>
/// A saved run: the game's version, the run's seed and kind, the store as it was when the run was laid out, the
/// input the game saw from then on (an <see cref="InputTape"/>), and marks of the game at every launch and at the
/// end, by which a playback checks that it is still the same game. Saved as gzip-packed text lines; a plain text
/// file is read as well. A replay file comes from outside: every size is capped and every value checked, and a
/// file that is wrong in any way is refused with the reason.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// ParseLines accepts this number alone, so raising it turns away the replays saved before.
    /// </summary>
    public const int Format = 1;
    /// <summary>The version of the game's rules: a replay of another version would play differently.</summary>
    public const string GameVersion = "1.0";
    public const string Extension = ".rbr";
    /// <summary>
    /// 32 MB, compared with the file's length before a byte of it is read.
    /// </summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>
    /// 96 MB, counted while a packed file is being unpacked.
    /// </summary>
    public const long MaxTextBytes = 96L << 20;
    public const int MaxStoreEntries = 50_000;
    /// <summary>
    /// Counted in characters after unescaping; it limits the paths of screens as well as the
    /// store's keys.
    /// </summary>
    public const int MaxKeyLength = 256;
    public const int MaxValueLength = 65_536;

    public string version = GameVersion;
    /// <summary>"endless" or "daily".</summary>
    public string mode = "endless";
    /// <summary>The challenge's day ("yyyyMMdd") of a daily run.</summary>
    public string day = "";
    /// <summary>How the run began: 0 a new run, 2 a saved run resumed, 4 a half start.</summary>
    public int kind;
    public int seed = 1;
    /// <summary>The local clock when the run was laid out.</summary>
    public DateTime clock = DateTime.Now;
    public bool adsEnabled = true;
    /// <summary>An upgrade was bought before the run (the field is rebuilt when the start overlay closes).</summary>
    public bool upgraded;
    /// <summary>A rewarded video was ready when the run was laid out.</summary>
    public bool videoReady;
    /// <summary>The physics step clock when the run was laid out (see <see cref="Physics2D.stepPhase"/>).</summary>
    public double stepPhase;
    /// <summary>
    /// On reading, a key that occurs twice is refused and the order of the file is kept.
    /// </summary>
    public List<PrefEntry> store = new();
    /// <summary>The screens shown and hidden when the run was laid out (see <see cref="ScreenStates"/>).</summary>
    public List<(string path, bool shown)> screens = new();
    public InputTape tape = new();
    /// <summary>
    /// In the order of play: on reading, a mark's frame may equal the one before it but not be
    /// lower, nor lie beyond the tape's length.
    /// </summary>
    public List<RunMark> marks = new();
    /// <summary>
    /// Null when the run has no end mark; the file then has no "end" line. When read, its frame
    /// must equal the tape's length.
    /// </summary>
    public RunMark? end;

    public bool isDaily => mode == "daily";

    // ---------- writing ----------

    public void Write(TextWriter w)
    {
        // Numbers are written in the invariant culture and read in it too, so a file does not
        // depend on the language settings of the machine.
        var inv = CultureInfo.InvariantCulture;
        w.Write($"rebound replay {Format}\n");
        w.Write($"game {version}\n");
        w.Write($"mode {mode}\n");
        // Left out when empty, since the reader takes nothing but eight digits here.
        if (day.Length > 0) w.Write($"day {day}\n");
        w.Write($"kind {kind.ToString(inv)}\n");
        w.Write($"seed {seed.ToString(inv)}\n");
        // Ticks carry no time zone kind; the reader marks the value as local again.
        w.Write($"clock {clock.Ticks.ToString(inv)}\n");
        w.Write($"ads {(adsEnabled ? 1 : 0)}\n");
        w.Write($"upgraded {(upgraded ? 1 : 0)}\n");
        w.Write($"video {(videoReady ? 1 : 0)}\n");
        // "R" writes enough digits to read back the very same double, so the playback's physics
        // steps start from the same phase.
        w.Write($"phase {stepPhase.ToString("R", inv)}\n");
        foreach (var (p, shown) in screens) { w.Write("screen "); WriteEsc(w, p); w.Write(shown ? " 1\n" : " 0\n"); }
        // The count comes first because ReadStore takes exactly that many lines and expects the
        // "tape" line right after them.
        w.Write($"store {store.Count.ToString(inv)}\n");
        // The store, the tape and the marks are most of the file: written piece by piece, without a string a line.
        Span<char> num = stackalloc char[64];
        foreach (var e in store)
        {
            switch (e.Type)
            {
                case PrefType.Int: w.Write("i "); WriteEsc(w, e.Key); w.Write(' '); w.Write(Formatted(num, e.Int)); w.Write('\n'); break;
                case PrefType.Float: w.Write("f "); WriteEsc(w, e.Key); w.Write(' '); w.Write(Formatted(num, e.Float)); w.Write('\n'); break;
                // Every other type is written as text, and a null text as an empty one.
                default: w.Write("s "); WriteEsc(w, e.Key); w.Write(' '); WriteEsc(w, e.Text ?? ""); w.Write('\n'); break;
            }
        }
        w.Write("tape\n");
        tape.Write(w);
        w.Write($"marks {marks.Count.ToString(inv)}\n");
        Span<char> line = stackalloc char[160];
        foreach (var m in marks) { w.Write("c "); w.Write(MarkText(line, m)); w.Write('\n'); }
        if (end is RunMark e2) w.Write("end " + MarkText(e2) + "\n");
    }

    /// <summary>
    /// Formats into the caller's buffer and falls back to a new string when the value does not fit.
    /// The result is overwritten by the next use of the same buffer, so it has to be written out
    /// first.
    /// </summary>
    static ReadOnlySpan<char> Formatted<T>(Span<char> buf, T v) where T : ISpanFormattable =>
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture) ? buf[..n] : v.ToString(null, CultureInfo.InvariantCulture).AsSpan();

    /// <summary>Writes <see cref="Esc"/> of <paramref name="s"/>: as it is when nothing in it needs escaping.</summary>
    static void WriteEsc(TextWriter w, string s)
    {
        // The first character that cannot stand as it is sends the whole text through Esc; plain
        // keys are written without a new string.
        foreach (char c in s)
            if (c <= 0x20 || c >= 0x7f || c == '%') { w.Write(Esc(s)); return; }
        // An empty word would vanish between the spaces and upset the word count in ReadStore. A
        // lone "%" cannot be mistaken for anything else, as an escape has two digits after it.
        if (s.Length == 0) w.Write('%');
        else w.Write(s);
    }

    /// <summary><see cref="MarkText(RunMark)"/> written into <paramref name="buf"/>.</summary>
    static ReadOnlySpan<char> MarkText(Span<char> buf, RunMark m)
    {
        var inv = CultureInfo.InvariantCulture;
        // The buffer has to hold the longest mark: seven whole numbers of up to 11 characters,
        // seven spaces and eight hex digits, 92 in all. Write passes 160.
        int n = 0, k;
        m.frame.TryFormat(buf, out k, default, inv); n += k; buf[n++] = ' ';
        m.round.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.score.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.balls.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.bigBalls.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.diamonds.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.blocks.TryFormat(buf[n..], out k, default, inv); n += k; buf[n++] = ' ';
        m.field.TryFormat(buf[n..], out k, "x8", inv); n += k;
        return buf[..n];
    }

    /// <summary>
    /// Gives the same eight fields in the same order as the buffer version, as ReadMark reads both
    /// the "c" and the "end" lines.
    /// </summary>
    static string MarkText(RunMark m) => string.Create(CultureInfo.InvariantCulture,
        $"{m.frame} {m.round} {m.score} {m.balls} {m.bigBalls} {m.diamonds} {m.blocks} {m.field:x8}");

    /// <summary>Writes the packed file (through a temporary file, so a crash never leaves half of one).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Beside the target, so the move at the end stays within one folder.
        var tmp = full + ".tmp";
        // Encoded without a byte order mark: Unpack would leave it in the text, and the first line
        // would no longer start with "rebound replay".
        using (var fs = File.Create(tmp))
        using (var gz = new GZipStream(fs, CompressionLevel.Optimal))
        using (var tw = new StreamWriter(gz, new UTF8Encoding(false)))
            Write(tw);
        // Must come after the using block, whose end flushes the packed data and closes the
        // temporary file. An existing replay of that name is replaced.
        File.Move(tmp, full, true);
    }

    // ---------- reading ----------

    /// <summary>Reads a replay file (packed or plain). Null and a reason a player can act on when it is not one this
    /// game can play.</summary>
    public static ReplayFile? Load(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            // Existence and size are checked first, so an oversized file is turned away without
            // being loaded into memory.
            var info = new FileInfo(path);
            if (!info.Exists) { error = "there is no such file"; return null; }
            if (info.Length > MaxFileBytes) { error = $"the file is too big for a replay ({info.Length / 1048576} MB; at most {MaxFileBytes / 1048576} MB)"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the file could not be read (" + e.Message.TrimEnd('.') + ")";
            return null;
        }
        string text;
        // Unpack throws for a broken or overlong archive and for bytes that are not valid UTF-8;
        // these all become the "damaged" message.
        try { text = Unpack(bytes); }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException)
        {
            error = "the file is damaged (" + e.Message.TrimEnd('.') + ")";
            return null;
        }
        return Parse(text, out error);
    }

    static string Unpack(byte[] bytes)
    {
        // A gzip file starts with the bytes 1f 8b. Anything else, an empty file included, is
        // decoded as plain text, and strictly, so invalid UTF-8 throws.
        if (bytes.Length < 2 || bytes[0] != 0x1f || bytes[1] != 0x8b)
            return new UTF8Encoding(false, true).GetString(bytes);
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var outStream = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = gz.Read(buf, 0, buf.Length)) > 0)
        {
            // Checked before each piece is stored, so a small file that unpacks to a huge one is
            // stopped at the limit and not after filling the memory.
            if (outStream.Length + n > MaxTextBytes) throw new InvalidDataException("it unpacks to more than a replay can hold");
            outStream.Write(buf, 0, n);
        }
        // GetBuffer avoids a copy, but the array is usually longer than its contents, hence the
        // explicit length.
        return new UTF8Encoding(false, true).GetString(outStream.GetBuffer(), 0, (int)outStream.Length);
    }

    /// <summary>Reads the text form of <see cref="Write"/>.</summary>
    public static ReplayFile? Parse(string text, out string? error)
    {
        var r = ParseCore(text, out var err);
        error = err;
        return r;
    }

    /// <summary>
    /// Carries the reason out of ParseLines. Its local function Fail could not capture an out
    /// parameter, but it can capture this object.
    /// </summary>
    sealed class Failure { public string? why; }

    static ReplayFile? ParseCore(string text, out string? errorOut)
    {
        var fail = new Failure();
        var result = ParseLines(text, fail);
        errorOut = fail.why;
        // The reason decides: once one is set, the result is dropped.
        return fail.why == null ? result : null;
    }

    static ReplayFile? ParseLines(string text, Failure failure)
    {
        // i is the index of the next line to read. After Next has moved it on, it equals the
        // number, counted from 1, of the line just read, which is what Fail reports.
        var lines = text.Split('\n');
        int i = 0;
        // Past the end it gives an empty line, so a file cut short fails the next check and does
        // not throw.
        string Next() => i < lines.Length ? lines[i++].TrimEnd('\r') : "";
        string? Fail(string why) { failure.why = $"line {i}: {why}"; return null; }

        var first = Next();
        if (!first.StartsWith("rebound replay ", StringComparison.Ordinal)) { failure.why = "this is not a replay file of this game"; return null; }
        if (!int.TryParse(first["rebound replay ".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format != Format)
        {
            failure.why = $"the replay is in format {first["rebound replay ".Length..].Trim()}, this game reads format {Format}";
            return null;
        }
        var r = new ReplayFile();
        var game = Next();
        if (!game.StartsWith("game ", StringComparison.Ordinal)) { Fail("expected the game's version"); return null; }
        r.version = game[5..].Trim();
        if (r.version != GameVersion)
        {
            failure.why = $"it was recorded with version {Shorten(r.version)} of the game; this is version {GameVersion}, whose rules may differ, so it cannot be played back";
            return null;
        }
        // Needed because seed starts as 1, a valid value, so a missing seed line would otherwise
        // go unnoticed.
        bool haveSeed = false;
        // The header, up to the store.
        while (true)
        {
            // Header lines may come in any order, and blank ones are skipped. A repeated line
            // overrides the earlier one, except "screen", which adds an entry. The "store" line
            // ends the loop.
            if (i >= lines.Length) { Fail("the file ends before the store"); return null; }
            var line = Next();
            if (line.Length == 0) continue;
            // "seed 42" splits into the key "seed" and the value "42"; a line without a space is a
            // key with an empty value.
            int sp = line.IndexOf(' ');
            var key = sp < 0 ? line : line[..sp];
            var val = sp < 0 ? "" : line[(sp + 1)..].Trim();
            bool Int(int lo, int hi, out int v) => int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= lo && v <= hi;
            bool Flag(out bool b) { b = val == "1"; return val is "0" or "1"; }
            switch (key)
            {
                case "mode":
                    if (val is not ("endless" or "daily")) { Fail("the mode must be endless or daily"); return null; }
                    r.mode = val;
                    break;
                case "day":
                    if (val.Length != 8 || !val.All(char.IsAsciiDigit)) { Fail("the day must be yyyyMMdd"); return null; }
                    r.day = val;
                    break;
                case "kind":
                    // The range lets 0 to 4 through, and the pattern then takes out 1 and 3.
                    if (!Int(0, 4, out r.kind) || r.kind is 1 or 3) { Fail("the kind must be 0, 2 or 4"); return null; }
                    break;
                case "seed":
                    if (!Int(1, RunSeeds.MaxSeed, out r.seed)) { Fail($"the seed must be 1 to {RunSeeds.MaxSeed}"); return null; }
                    haveSeed = true;
                    break;
                case "clock":
                    // The range is checked here because the DateTime constructor throws for ticks
                    // outside it.
                    if (!long.TryParse(val, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                    { Fail("the clock must be a time"); return null; }
                    r.clock = new DateTime(ticks, DateTimeKind.Local);
                    break;
                case "screen":
                {
                    // The path is escaped and has no space of its own, so exactly two words are
                    // expected.
                    var sp2 = val.Split(' ');
                    var path = sp2.Length == 2 ? Unesc(sp2[0]) : null;
                    if (path == null || path.Length > MaxKeyLength || sp2[1] is not ("0" or "1") || r.screens.Count >= ScreenStates.MaxEntries)
                    { Fail("expected a screen and 0 or 1"); return null; }
                    r.screens.Add((path, sp2[1] == "1"));
                    break;
                }
                case "ads": if (!Flag(out r.adsEnabled)) { Fail("ads must be 0 or 1"); return null; } break;
                case "upgraded": if (!Flag(out r.upgraded)) { Fail("upgraded must be 0 or 1"); return null; } break;
                case "video": if (!Flag(out r.videoReady)) { Fail("video must be 0 or 1"); return null; } break;
                case "phase":
                    // Written as a negated range so that NaN, for which every comparison is false,
                    // is refused too. 1 itself is out of range.
                    if (!double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out r.stepPhase) || !(r.stepPhase >= 0 && r.stepPhase < 1))
                    { Fail("the step phase must be a number from 0 to 1"); return null; }
                    break;
                case "store":
                    if (!Int(0, MaxStoreEntries, out int count)) { Fail($"the store holds 0 to {MaxStoreEntries} values"); return null; }
                    // These checks wait until the header is complete, as the seed, mode and day
                    // lines may stand in any order before this one.
                    if (!haveSeed) { Fail("the seed is missing"); return null; }
                    if (r.isDaily && r.day.Length == 0) { Fail("a daily run needs its day"); return null; }
                    if (ReadStore(r, lines, ref i, count, out var why) == false) { failure.why = why; return null; }
                    // Leaves both the switch and the endless loop; a break would leave just the
                    // switch.
                    goto tape;
                default:
                    Fail($"'{Shorten(key)}' is not part of a replay");
                    return null;
            }
        }
    tape:
        if (Next() != "tape") { Fail("expected the input"); return null; }
        // The input has no count of its own: it runs up to the first line starting with "marks ",
        // so no line of the tape may begin that way.
        int tapeStart = i;
        while (i < lines.Length && !lines[i].StartsWith("marks ", StringComparison.Ordinal)) i++;
        if (i >= lines.Length) { Fail("the file ends in the input (it was cut short)"); return null; }
        var tape = InputTape.Read(new ArraySegment<string>(lines, tapeStart, i - tapeStart), out var tapeError);
        if (tape == null) { failure.why = "in the input, " + AdjustLine(tapeError, tapeStart); return null; }
        r.tape = tape;
        var marksLine = Next();
        // The search above stopped at a line starting with "marks ", so cutting off six characters
        // is within its length.
        if (!int.TryParse(marksLine[6..], NumberStyles.None, CultureInfo.InvariantCulture, out int markCount) || markCount > InputTape.MaxFrames)
        { Fail("expected the number of marks"); return null; }
        for (int k = 0; k < markCount; k++)
        {
            var m = ReadMark(Next(), "c ");
            if (m == null || m.Value.frame > tape.length || (r.marks.Count > 0 && m.Value.frame < r.marks[^1].frame)) { Fail("expected a mark of the game"); return null; }
            r.marks.Add(m.Value);
        }
        // The end line is optional; when it is blank or missing, end stays null.
        var endLine = Next().Trim();
        if (endLine.Length > 0)
        {
            var e = ReadMark(endLine, "end ");
            if (e == null || e.Value.frame != tape.length) { Fail("expected the end of the run"); return null; }
            r.end = e;
        }
        // Blank lines may follow, as the final line break alone leaves an empty last element after
        // the split.
        while (i < lines.Length)
            if (Next().Trim().Length > 0) { Fail("there is more after the end of the run"); return null; }
        return r;
    }

    static string AdjustLine(string? tapeError, int offset)
    {
        if (tapeError == null) return "something is wrong";
        if (tapeError.StartsWith("line ", StringComparison.Ordinal))
        {
            int colon = tapeError.IndexOf(':');
            if (colon > 5 && int.TryParse(tapeError[5..colon], out int n)) return $"line {n + offset}{tapeError[colon..]}";
        }
        return tapeError;
    }

    /// <summary>
    /// Reads count lines from i on and leaves i on the line after them, where ParseLines goes on.
    /// </summary>
    static bool ReadStore(ReplayFile r, string[] lines, ref int i, int count, out string? error)
    {
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k < count; k++)
        {
            if (i >= lines.Length) { error = $"line {i}: the store was cut short"; return false; }
            var line = lines[i++].TrimEnd('\r');
            // Type, key and value make exactly three words, because escaping removes spaces and
            // turns an empty text into "%".
            var p = line.Split(' ');
            if (p.Length != 3 || p[0] is not ("i" or "f" or "s")) { error = $"line {i}: expected a stored value"; return false; }
            var key = Unesc(p[1]);
            // Add returns false for a key already seen, so the second of two equal keys fails
            // here. Case matters.
            if (key == null || key.Length == 0 || key.Length > MaxKeyLength || !seen.Add(key)) { error = $"line {i}: expected a stored key"; return false; }
            switch (p[0])
            {
                case "i":
                    if (!int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { error = $"line {i}: expected a whole number"; return false; }
                    r.store.Add(new PrefEntry(key, PrefType.Int, n));
                    break;
                case "f":
                    if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || float.IsNaN(f)) { error = $"line {i}: expected a number"; return false; }
                    r.store.Add(new PrefEntry(key, PrefType.Float, 0, f));
                    break;
                default:
                    var s = Unesc(p[2]);
                    // Unlike a key, a text may be empty; null means the escapes were malformed.
                    if (s == null || s.Length > MaxValueLength) { error = $"line {i}: expected a stored text"; return false; }
                    r.store.Add(new PrefEntry(key, PrefType.String, 0, 0f, s));
                    break;
            }
        }
        return true;
    }

    static RunMark? ReadMark(string line, string prefix)
    {
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // Extra spaces between the numbers are let through, but the count must come to eight.
        var p = line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 8) return null;
        var n = new int[7];
        for (int k = 0; k < 7; k++)
            if (!int.TryParse(p[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[k])) return null;
        // The digest must have all eight digits, as "x8" pads it with zeros. Of the seven numbers,
        // the frame alone has to be 0 or more here.
        if (n[0] < 0 || p[7].Length != 8 || !uint.TryParse(p[7], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint h)) return null;
        return new RunMark(n[0], n[1], n[2], n[3], n[4], n[5], n[6], h);
    }

    /// <summary>
    /// Limits what a message quotes from the file to 40 characters.
    /// </summary>
    static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    // ---------- escapes: a key or text as one word (space, '%' and anything unprintable as %xx of its UTF-8) ----------

    public static string Esc(string s)
    {
        if (s.Length == 0) return "%";
        var sb = new StringBuilder(s.Length);
        // Works on UTF-8 bytes, so a character beyond ASCII becomes several escapes: "a b" gives
        // "a%20b", "50%" gives "50%25" and "é" gives "%c3%a9".
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            if (b > 0x20 && b < 0x7f && b != (byte)'%') sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Undoes Esc. Gives null for a raw space, a control or non-ASCII character, an incomplete
    /// escape, or bytes that are not UTF-8.
    /// </summary>
    public static string? Unesc(string s)
    {
        if (s == "%") return "";
        var bytes = new List<byte>(s.Length);
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (c == '%')
            {
                // Two digits must follow: "%4" is refused, while "%41" gives the byte 0x41, "A".
                if (k + 2 >= s.Length) return null;
                if (!byte.TryParse(s.AsSpan(k + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)) return null;
                bytes.Add(b);
                // Together with the loop's own step this passes all three characters of the
                // escape.
                k += 2;
            }
            else if (c > 0x20 && c < 0x7f) bytes.Add((byte)c);
            else return null;
        }
        // Decoded in one go at the end, because one character may be spread over several escapes.
        try { return new UTF8Encoding(false, true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
    }
}
