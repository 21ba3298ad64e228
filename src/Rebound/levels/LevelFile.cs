using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Rebound;

/// <summary>
/// The envelope of a level file: one serialised string in the .NET remoting binary format — a stream header,
/// one string record holding the level text as length-prefixed UTF-8, and the message end. Nothing else is in
/// the file.
///
/// Reading goes through the runtime's safe decoder (<see cref="NrbfDecoder"/>), which never creates objects of
/// the payload's types; anything but exactly one string record is refused. Writing is our own: three records.
/// </summary>
public static class LevelFile
{
    /// <summary>Largest level file we read (a 16 × 500 grid of named cells is far below this).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    const byte SerializedStreamHeader = 0;
    const byte BinaryObjectString = 6;
    const byte MessageEnd = 11;

    /// <summary>The file's bytes for a level text.</summary>
    public static byte[] Write(string text)
    {
        using var ms = new MemoryStream();
        Write(ms, text);
        return ms.ToArray();
    }

    /// <summary>Writes a level text as a level file: header (root object 1), the string record, message end.</summary>
    public static void Write(Stream stream, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = Encoding.UTF8.GetBytes(text);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(SerializedStreamHeader);
        w.Write(1);  // root object id
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
        w.Write(BinaryObjectString);
        w.Write(1);  // object id
        Write7BitLength(w, utf8.Length);
        w.Write(utf8);
        w.Write(MessageEnd);
    }

    /// <summary>The length prefix of a string record: 7 bits per byte, low bits first, high bit = more follows.</summary>
    static void Write7BitLength(BinaryWriter w, int length)
    {
        uint v = (uint)length;
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    /// <summary>
    /// Takes the level text out of a level file. False (with the reason) when the bytes are not exactly one
    /// string record in a well-formed envelope, or when anything follows the message end.
    /// </summary>
    public static bool TryRead(byte[] bytes, out string text, out string error)
    {
        text = "";
        error = "";
        if (bytes == null || bytes.Length == 0)
        {
            error = "the file is empty";
            return false;
        }
        if (bytes.Length > MaxBytes)
        {
            error = "the file is larger than " + MaxBytes + " bytes";
            return false;
        }
        using var ms = new MemoryStream(bytes, writable: false);
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            error = "not a level file (no serialization header)";
            return false;
        }
        try
        {
            var root = NrbfDecoder.Decode(ms, out var records, new PayloadOptions(), leaveOpen: true);
            if (records.Count != 1 || root.RecordType != SerializationRecordType.BinaryObjectString
                || root is not PrimitiveTypeRecord<string> str)
            {
                error = "not a level file (it holds something other than one string)";
                return false;
            }
            if (ms.Position != ms.Length)
            {
                error = "not a level file (bytes follow the message end)";
                return false;
            }
            text = str.Value ?? "";
            return true;
        }
        // The decoder reports a malformed payload with SerializationException; whatever else a damaged file
        // makes it throw is refused the same way, so that no file can stop the game.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "not a level file (" + e.Message + ")";
            return false;
        }
    }
}
