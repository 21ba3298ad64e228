/*
 * Checks that saving a replay is lossless and cheap. LongRun builds a large replay in memory, and
 * the tests save it to a temporary folder of their own. One test compares the unpacked file with
 * the text from Write and then loads it back, while the other saves twice and measures what the
 * second save allocates.
 */
using System.IO.Compression;
using System.Text;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Writing a replay file, as every game over does.</summary>
public class ReplaySaveTests : IDisposable
{
    /// <summary>
    /// Nothing here creates this folder, so the first Save has to do it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-replay-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so cleaning up does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Puts one change on each frame from 1 up. Every seventh is a button change, Up on frame 7 and
    /// Down on frame 14, and the rest are moves.
    /// </summary>
    static ReplayFile LongRun(int changes)
    {
        var r = new ReplayFile { seed = 77, mode = "endless" };
        r.store.Add(new PrefEntry("bestRound", PrefType.Int, 31));
        // The space and the percent sign test that the text format can carry characters that would
        // otherwise upset it.
        r.store.Add(new PrefEntry("name", PrefType.String, 0, 0, "a b%c"));
        for (int i = 1; i <= changes; i++)
            r.tape.changes.Add(i % 7 == 0
                ? new InputTape.Change(i, i % 14 == 0 ? InputTape.Op.Down : InputTape.Op.Up)
                : new InputTape.Change(i, InputTape.Op.Move, 0, 100 + i % 300, 400.5f + i % 11));
        // The tape must reach past its last change: 5000 changes give a length of 5005, which also
        // covers the last mark at frame 1950.
        r.tape.length = changes + 5;
        for (int i = 0; i < 40; i++) r.marks.Add(new RunMark(i * 50, i, i * 13, 5, 1, 2, 30, 0xabcdef01u + (uint)i));
        return r;
    }

    [Fact]
    public void A_saved_replay_packs_exactly_its_text_and_reads_back_the_same()
    {
        var r = LongRun(5000);
        var path = Path.Combine(dir, "last" + ReplayFile.Extension);
        r.Save(path);
        var text = new StringWriter();
        r.Write(text);
        // the file unpacks to exactly the text the replay writes
        using (var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress))
        using (var rd = new StreamReader(gz, new UTF8Encoding(false)))
            Assert.Equal(text.ToString(), rd.ReadToEnd());
        var back = ReplayFile.Load(path, out var error);
        Assert.Null(error);
        // Lists are compared item by item in order, so a lost, added or swapped change fails here.
        Assert.Equal(r.tape.changes, back!.tape.changes);
        Assert.Equal(r.marks, back.marks);
        Assert.Equal(r.store, back.store);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Writing_a_replay_again_makes_little_besides_the_file()
    {
        var r = LongRun(5000);
        var path = Path.Combine(dir, "last" + ReplayFile.Extension);
        // The first save pays the one-time costs, such as creating the folder and any buffers that
        // are kept, so that the measured one shows the repeat cost.
        r.Save(path);
        // This counter grows with allocations on the current thread and does not fall on a
        // collection. Work that Save moved to another thread would not be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Save(path);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the file, its packer and its paths: no 4 KB file buffer and no 5 KB text buffers each time
        Assert.True(bytes < 4_000, $"{bytes} bytes to write a replay again");
    }
}
