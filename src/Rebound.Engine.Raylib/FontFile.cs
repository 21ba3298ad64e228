/*
 * Turns the bytes of a font into vertical metrics, one advance per glyph and a character map that
 * is searched on demand. Load reads the file and hands over to Parse, which first has ExtractFace
 * rebuild the chosen face when the bytes are a collection, then runs the private constructor. The
 * constructor finds tables through ReadTables and Table, and a failed check there throws
 * InvalidDataException instead of giving a half-filled object. The character map keeps reading the
 * same array that Data exposes, so those bytes must stay unchanged while the object is in use.
 */
using System.Buffers.Binary;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Just enough of an OpenType/TrueType file to route characters between fonts: which glyph a
/// character maps to (cmap), advance widths (hmtx) and the vertical metrics (head, hhea). A face of a
/// collection (.ttc) is copied out into a standalone font, since the rasteriser reads only the first face.
/// </summary>
public sealed class FontFile
{
    /// <summary>The standalone font bytes (the face itself for a .ttc).</summary>
    public byte[] Data { get; }
    /// <summary>
    /// Never 0, since the constructor rejects that; the em properties and AdvanceEm divide by it.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Signed, and normally negative because it lies below the baseline: 800 and -200 at 1000 units
    /// per em give a HeightEm of 1.
    /// </summary>
    public int Descender { get; }
    public int GlyphCount => advances.Length;

    /// <summary>
    /// Indexed by glyph id, in font units.
    /// </summary>
    readonly ushort[] advances;
    readonly CharMap cmap;

    /// <summary>Ascender in em (above the baseline, positive).</summary>
    public float AscentEm => Ascender / (float)UnitsPerEm;
    /// <summary>Ascender minus descender in em: the rasteriser's pixel height of one em is size ÷ this.</summary>
    public float HeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    FontFile(byte[] data)
    {
        Data = data;
        var tables = ReadTables(data, 0);
        // The minimum length passed with each tag covers the fixed fields read from that table
        // below.
        var head = Table(tables, "head", 54);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head.offset + 18));
        if (UnitsPerEm == 0) throw new InvalidDataException("unitsPerEm is 0");
        var hhea = Table(tables, "hhea", 36);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.offset + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea.offset + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea.offset + 34));
        var maxp = Table(tables, "maxp", 6);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp.offset + 4));
        // A full entry takes 4 bytes, the advance and a side bearing, so this length keeps the
        // loop below inside the table.
        var hmtx = Table(tables, "hmtx", metrics * 4);
        // With no metrics the index in the loop would become -1.
        if (metrics == 0 || metrics > glyphs) throw new InvalidDataException("bad horizontal metrics");
        advances = new ushort[glyphs];
        // Glyphs beyond the last full entry share its advance: with 3 metrics and 5 glyphs, glyphs
        // 2, 3 and 4 all read entry 2.
        for (int g = 0; g < glyphs; g++)
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx.offset + Math.Min(g, metrics - 1) * 4));
        cmap = CharMap.Read(data, Table(tables, "cmap", 4));
    }

    /// <summary>Reads a font file; <paramref name="faceIndex"/> picks the face of a collection.</summary>
    public static FontFile Load(string path, int faceIndex = 0) => Parse(File.ReadAllBytes(path), faceIndex);

    /// <summary>
    /// The face index matters only for a collection; a plain font ignores it.
    /// </summary>
    public static FontFile Parse(byte[] bytes, int faceIndex = 0)
    {
        if (bytes.Length < 12) throw new InvalidDataException("too short for a font");
        if (bytes.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
            if (faceIndex < 0 || faceIndex >= count || 12 + count * 4 > bytes.Length) throw new InvalidDataException($"no face {faceIndex} in the collection");
            // Counted from the start of the file. A value too large for an int turns negative here
            // and ReadTables refuses it.
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + faceIndex * 4));
            return new FontFile(ExtractFace(bytes, start));
        }
        return new FontFile(bytes);
    }

    /// <summary>Glyph id of a character, 0 when the font lacks it.</summary>
    public int GlyphOf(int codepoint) => cmap.Lookup(codepoint);
    public bool Has(int codepoint) => GlyphOf(codepoint) != 0;
    /// <summary>Advance of a character in em (0 when the font lacks it).</summary>
    public float AdvanceEm(int codepoint)
    {
        int g = GlyphOf(codepoint);
        // The character map may name a glyph id past the glyph count, hence the range check.
        return g == 0 || g >= advances.Length ? 0 : advances[g] / (float)UnitsPerEm;
    }

    /// <summary>
    /// The offset counts from the start of the whole array, not of the face, and the length
    /// excludes padding.
    /// </summary>
    readonly record struct TableRecord(uint tag, int offset, int length);

    /// <summary>
    /// Reads a 12-byte header at start, then 16-byte records of tag, checksum, offset and length.
    /// Only the directory is relative to start, which lets the same code read a face inside a
    /// collection.
    /// </summary>
    static Dictionary<string, TableRecord> ReadTables(byte[] d, int start)
    {
        if (start < 0 || start + 12 > d.Length) throw new InvalidDataException("bad font header");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(start + 4));
        if (start + 12 + n * 16 > d.Length) throw new InvalidDataException("truncated table directory");
        var map = new Dictionary<string, TableRecord>();
        for (int i = 0; i < n; i++)
        {
            int r = start + 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12));
            // Offsets or lengths above the int range show up as negative, and the sum is taken as
            // long so that it cannot wrap past the check.
            if (off < 0 || len < 0 || (long)off + len > d.Length) throw new InvalidDataException("table outside the file");
            map[System.Text.Encoding.ASCII.GetString(d, r, 4)] = new TableRecord(tag, off, len);
        }
        return map;
    }

    static TableRecord Table(Dictionary<string, TableRecord> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t) || t.length < minLength) throw new InvalidDataException($"missing or short '{tag}' table");
        return t;
    }

    /// <summary>Copies one face of a collection into a standalone font with its own table offsets.</summary>
    static byte[] ExtractFace(byte[] d, int start)
    {
        // This also proves that the directory lies inside the array, so the loop below can read
        // its records again unchecked.
        var tables = ReadTables(d, start);
        // Keep the original directory order.
        var order = new List<(int rec, TableRecord t)>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(start + 4)); i++)
        {
            int r = start + 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(d, r, 4);
            order.Add((r, tables[name]));
        }
        long size = 12 + order.Count * 16;
        // Rounds each table up to a multiple of 4, so 5 bytes take 8. The copy loop must advance
        // by the same amount or the tables would not fit the array.
        foreach (var (_, t) in order) size += (t.length + 3) & ~3;
        var o = new byte[size];
        // The header stays valid as it is because the number of tables does not change.
        Array.Copy(d, start, o, 0, 12);
        int at = 12 + order.Count * 16;
        for (int i = 0; i < order.Count; i++)
        {
            var (r, t) = order[i];
            int dir = 12 + i * 16;
            Array.Copy(d, r, o, dir, 8); // tag + checksum
            // Tables move, so their offsets are rewritten: with 10 tables the first lands at 12 +
            // 160 = 172. The padding after each one is left as the zeros of the new array.
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(dir + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(dir + 12), (uint)t.length);
            Array.Copy(d, t.offset, o, at, t.length);
            at += (t.length + 3) & ~3;
        }
        return o;
    }

    /// <summary>The best Unicode subtable of the cmap: format 12 (full range) or format 4 (BMP).</summary>
    sealed class CharMap
    {
        readonly byte[] d;
        /// <summary>
        /// Absolute position of the chosen subtable in d.
        /// </summary>
        readonly int sub;
        readonly int format;

        CharMap(byte[] d, int sub, int format) { this.d = d; this.sub = sub; this.format = format; }

        public static CharMap Read(byte[] d, TableRecord cmap)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap.offset + 2));
            int best = -1, bestFormat = 0, bestRank = 0;
            for (int i = 0; i < n; i++)
            {
                int r = cmap.offset + 4 + i * 8;
                if (r + 8 > d.Length) break;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(r));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(r + 2));
                int off = cmap.offset + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 4));
                if (off + 4 > d.Length) continue;
                int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off));
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP
                // and 10 the full range.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                // Other formats rank 0 and can't beat the starting rank, so Lookup only has to
                // handle 12 and 4. Between equal ranks the first one stays.
                int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
                if (rank > bestRank) { best = off; bestFormat = format; bestRank = rank; }
            }
            if (best < 0) throw new InvalidDataException("no Unicode character map");
            return new CharMap(d, best, bestFormat);
        }

        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));

        public int Lookup(int cp)
        {
            if (cp < 0) return 0;
            return format == 12 ? Lookup12(cp) : Lookup4(cp);
        }

        /// <summary>
        /// Binary search over 12-byte groups of first code, last code and first glyph, which must
        /// be sorted by code. A group starting at code 100 with glyph 40 maps code 103 to 43.
        /// </summary>
        int Lookup12(int cp)
        {
            // Held as long so that zero groups make hi -1 and the loop is skipped.
            long groups = U32(sub + 12);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                int g = sub + 16 + (int)mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)cp < start) hi = mid - 1;
                else if ((uint)cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)cp - start));
            }
            return 0;
        }

        int Lookup4(int cp)
        {
            // Format 4 stores 16-bit codes only.
            if (cp > 0xFFFF) return 0;
            // Twice the segment count, which is the byte length of each of the four parallel
            // arrays. The extra 2 skips a padding field: for a value of 8 they start at sub + 14,
            // 24, 32 and 40.
            int segX2 = U16(sub + 6);
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int lo = 0, hi = segX2 / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                int end = U16(ends + mid * 2);
                if (cp > end) { lo = mid + 1; continue; }
                int start = U16(starts + mid * 2);
                if (cp < start) { hi = mid - 1; continue; }
                int delta = (short)U16(deltas + mid * 2);
                int rangeAt = ranges + mid * 2;
                int range = U16(rangeAt);
                // The sum wraps at 65536, as the format requires: code 65 with delta -36 gives
                // glyph 29.
                if (range == 0) return (cp + delta) & 0xFFFF;
                // The range value is a byte distance from its own position in the file: at 1000
                // with range 20, the fourth character of the segment reads at 1026.
                int at = rangeAt + range + (cp - start) * 2;
                if (at + 2 > d.Length) return 0;
                int g = U16(at);
                // A stored 0 means no glyph and must not get the delta, or a missing character
                // would seem present.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
