/*
 * Tests ImageDecoding in two layers: reading format and size from the header, then handing the
 * data to the installed decoder. A SpyDecoder that counts its calls shows whether a picture was
 * turned away before decoding, and can return a wrong size on purpose. StbImageDecoder is then run
 * on a generated PNG and a small embedded JPEG to check real pixels.
 */
using System.Buffers.Binary;
using Rebound.Testing;

namespace Rebound.Engine.Tests;

/// <summary>Pictures from outside: the header checks before decoding, and the window backend's decoder.</summary>
public sealed class ImageDecodingTests : IDisposable
{
    /// <summary>
    /// The decoder is a static setting that the tests replace, so the one found at the start is put
    /// back in Dispose.
    /// </summary>
    readonly IImageDecoder? before = ImageDecoding.Decoder;

    public void Dispose() => ImageDecoding.Decoder = before;

    /// <summary>A real PNG file of w × h RGBA pixels, pixel (x, y) = (x * 40, y * 40, 200, 255).</summary>
    public static byte[] Png(int w, int h) => TestPng.Make(w, h, (x, y) => ((byte)(x * 40), (byte)(y * 40), 200, 255));

    /// <summary>A 6 × 4 baseline JPEG (red at the top fading to blue at the bottom).</summary>
    static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAEAAYDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABkQAAEFAAAAAAAAAAAAAAAAAAAFFlSh4f/EABUBAQEAAAAAAAAAAAAAAAAAAAYI/8QAGREAAQUAAAAAAAAAAAAAAAAAAAYXVLHR/9oADAMBAAIRAxEAPwALvpYkVpcTLoyLWCt21ZJvT//Z");

    [Fact]
    public void Headers_state_the_format_and_size()
    {
        Assert.True(ImageDecoding.TryReadHeader(Png(5, 3), out var f, out int w, out int h));
        Assert.Equal((ImageFileFormat.Png, 5, 3), (f, w, h));
        Assert.True(ImageDecoding.TryReadHeader(Jpeg, out f, out w, out h));
        Assert.Equal((ImageFileFormat.Jpeg, 6, 4), (f, w, h));
    }

    public static IEnumerable<object[]> Refused()
    {
        yield return new object[] { Array.Empty<byte>(), "empty" };
        yield return new object[] { "<html>not a picture</html>"u8.ToArray(), "html" };
        // A PNG's width sits at bytes 16 to 19 and its height at 20 to 23, so cutting at 20 keeps
        // the width and loses the height.
        yield return new object[] { Png(5, 3)[..20], "cut inside the header" };
        var huge = Png(2, 2);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100000); // states 100000 × 2
        yield return new object[] { huge, "too wide" };
        var big = Png(2, 2);
        BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(16), 4000);
        // Each side is far below the 100000 of the case before, so this one exercises the limit on
        // the total, 4000 × 4000.
        BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(20), 4000); // 16 million pixels
        yield return new object[] { big, "too many pixels" };
        yield return new object[] { Jpeg[..30], "a JPEG cut before its frame header" };
        yield return new object[] { new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 }, "a JPEG scan without a frame" };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_oversized_pictures_are_refused_before_any_decoding(byte[] data, string why)
    {
        var spy = new SpyDecoder();
        ImageDecoding.Decoder = spy;
        Assert.Null(ImageDecoding.Decode(data, "x", out var error));
        Assert.NotEqual("", error);
        // An error alone could also come from a failed decode; zero calls shows that the header
        // check refused the data.
        Assert.Equal(0, spy.calls);
        // The text only labels the case in the test's name; the discard marks it as deliberately
        // unused.
        _ = why;
    }

    [Fact]
    public void A_decoder_whose_picture_differs_from_the_header_is_not_believed()
    {
        // The spy returns 7 × 7 while the header states 5 × 3, so the result must be dropped.
        ImageDecoding.Decoder = new SpyDecoder { size = 7 };
        Assert.Null(ImageDecoding.Decode(Png(5, 3), "x", out var error));
        Assert.Contains("header", error);
        ImageDecoding.Decoder = null;
        Assert.Null(ImageDecoding.Decode(Png(5, 3), "x", out error));
        Assert.Contains("no picture decoder", error);
    }

    [Fact]
    public void The_decoder_reads_png_and_jpeg()
    {
        ImageDecoding.Decoder = new StbImageDecoder();
        var png = ImageDecoding.Decode(Png(5, 3), "promo", out var error);
        Assert.True(png != null, error);
        Assert.Equal((5, 3), (png!.width, png.height));
        // Rows are stored top first with four bytes a pixel: (2 * 5 + 4) * 4 = 56. The expected
        // red is 4 * 40 = 160 and green 2 * 40 = 80.
        int at = (2 * 5 + 4) * 4; // pixel (4, 2)
        Assert.Equal(new byte[] { 160, 80, 200, 255 }, png.pixels[at..(at + 4)]);

        var jpg = ImageDecoding.Decode(Jpeg, "promo", out error);
        Assert.True(jpg != null, error);
        Assert.Equal((6, 4), (jpg!.width, jpg.height));
        // Red at the top, blue at the bottom of the gradient.
        Assert.True(jpg.pixels[0] > jpg.pixels[2]);
        // Byte 72 starts the last of the four rows; +0 is red and +2 is blue. JPEG is lossy, so
        // the channels are compared with each other instead of with exact values.
        int bottom = 3 * 6 * 4;
        Assert.True(jpg.pixels[bottom + 2] > jpg.pixels[bottom]);

        // Garbage behind a valid-looking header does not decode.
        var broken = Png(5, 3);
        // The 8-byte signature and the 25-byte header chunk end at byte 33, so the size still
        // reads as 5 × 3 and the failure has to come from the decoder.
        for (int i = 33; i < broken.Length; i++) broken[i] = 0x5A;
        Assert.Null(ImageDecoding.Decode(broken, "promo", out error));
    }

    sealed class SpyDecoder : IImageDecoder
    {
        public int calls;
        public int size = -1;

        public Texture? Decode(byte[] data, ImageFileFormat format, string name)
        {
            calls++;
            ImageDecoding.TryReadHeader(data, out _, out int w, out int h);
            // A positive size replaces both sides; the default of -1 keeps the header's own, which
            // makes the spy agree with it.
            if (size > 0) w = h = size;
            return new Texture(name, w, h, new byte[w * h * 4]);
        }
    }
}
