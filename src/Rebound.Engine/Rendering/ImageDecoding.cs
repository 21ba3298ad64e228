using System.Buffers.Binary;
using StbImageSharp;

namespace Rebound.Engine;

public enum ImageFileFormat { Unknown, Png, Jpeg }

/// <summary>Turns the bytes of a picture file into a texture.</summary>
public interface IImageDecoder
{
    /// <summary>Decodes a PNG or JPEG file; null when the data cannot be decoded.</summary>
    Texture? Decode(byte[] data, ImageFileFormat format, string name);
}

/// <summary>
/// Decoding of picture files that come from outside the game (a promotion picture fetched from the network).
/// Such data is not trusted: only PNG and JPEG are accepted, their header must state a size within
/// <see cref="MaxSide"/> and <see cref="MaxPixels"/> before any decoding starts, and the decoded picture must have
/// the size its header stated. The decoder is managed code (a port of stb_image),
/// so a crafted file cannot overrun native memory; it runs on any thread.
/// </summary>
public static class ImageDecoding
{
    public const int MaxSide = 4096;
    public const int MaxPixels = 4 * 1024 * 1024;

    /// <summary>The decoder in use; null decodes nothing.</summary>
    public static IImageDecoder? Decoder { get; set; } = new StbImageDecoder();

    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Decodes a picture file after checking its header; null with a reason when it is refused.</summary>
    public static Texture? Decode(byte[] data, string name, out string error)
    {
        error = "";
        if (!TryReadHeader(data, out var format, out int w, out int h))
        {
            error = "not a PNG or JPEG picture";
            return null;
        }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
        {
            error = $"picture size {w} x {h} is out of bounds";
            return null;
        }
        var decoder = Decoder;
        if (decoder == null)
        {
            error = "no picture decoder";
            return null;
        }
        Texture? t;
        try { t = decoder.Decode(data, format, name); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = "picture could not be decoded: " + e.Message;
            return null;
        }
        if (t == null)
        {
            error = "picture could not be decoded";
            return null;
        }
        if (t.width != w || t.height != h)
        {
            error = "decoded picture does not match its header";
            return null;
        }
        return t;
    }

    /// <summary>Reads the format and the stated size from a PNG or JPEG header without decoding anything.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> d, out ImageFileFormat format, out int width, out int height)
    {
        format = ImageFileFormat.Unknown;
        width = height = 0;
        if (d.Length >= 24 && d[..8].SequenceEqual(PngSignature))
        {
            // The first chunk must be IHDR: length 13, then width and height, big-endian.
            if (BinaryPrimitives.ReadUInt32BigEndian(d[8..]) != 13 || !d[12..16].SequenceEqual("IHDR"u8)) return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(d[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            format = ImageFileFormat.Png;
            width = (int)w;
            height = (int)h;
            return true;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            // Walk the marker segments up to the frame header (SOF0 … SOF15, not DHT, JPG or DAC).
            int i = 2;
            while (i + 4 <= d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                if (marker == 0xD9 || marker == 0xDA) return false;
                int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
                if (len < 2) return false;
                bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (frame)
                {
                    if (len < 7 || i + 9 > d.Length) return false;
                    height = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                    format = ImageFileFormat.Jpeg;
                    return true;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}

/// <summary>PNG and JPEG decoding into RGBA pixels with the managed stb_image port.</summary>
public sealed class StbImageDecoder : IImageDecoder
{
    public Texture? Decode(byte[] data, ImageFileFormat format, string name)
    {
        if (format == ImageFileFormat.Unknown || data.Length == 0) return null;
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null || img.Data.Length != img.Width * img.Height * 4) return null;
            return new Texture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            return null;
        }
    }
}
