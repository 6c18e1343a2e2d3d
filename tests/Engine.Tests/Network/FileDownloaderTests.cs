/*
 * Runs FileDownloader against ServedBody, an in-memory handler, so the addresses are never
 * contacted. A transfer that fails or is cancelled must leave the earlier file as it was with
 * nothing beside it, and a complete one must replace it. The constructor puts that earlier file in
 * place, in a folder of the test's own that Dispose deletes. A second class downloads a much
 * larger body and limits the memory allocated on the way.
 */
using System.Net;
using System.Security.Cryptography;

namespace Brackenfall.Engine.Tests.Network;

public sealed class FileDownloaderTests : IDisposable
{
    private const long Size = 1_000_000;
    private const string Url = "http://files.test/bundle";
    /// <summary>
    /// Makes the content depend on its position beyond one byte's range. i * 31 alone repeats every
    /// 256 bytes, but the shift adds one more for each 512: ByteAt(0) is 0 and ByteAt(512) is 1. A
    /// block written twice or in the wrong place therefore changes the hash.
    /// </summary>
    private static byte ByteAt(long i) => (byte)(i * 31 + (i >> 9));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brackenfall-download-tests", Guid.NewGuid().ToString("N"));
    private string Target => Path.Combine(_folder, "sub", "file.bundle");

    private static readonly string Sha = Hash(Size);

    /// <summary>
    /// Computes the expected hash from ByteAt directly, without the handler or the downloader, so
    /// it can serve as an independent check on both.
    /// </summary>
    private static string Hash(long length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = ByteAt(i);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so every row of the theory starts with its
    /// own folder and the old file.
    /// </summary>
    public FileDownloaderTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Transfers that must fail: the served body, the expected size and hash, the reason's words.</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "HTTP 404" },
        { "a malformed address", "" },
        { "cut short", "ended after" },
        { "wrong hash", "SHA-256" },
        { "wrong size", "announces" },
        { "longer than allowed", "allowed" },
        { "longer than expected, unannounced", "longer than the expected" },
        { "longer than allowed, unannounced", "longer than the allowed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_transfer_keeps_the_old_file_and_leaves_no_temporary_file(string kind, string reason)
    {
        // Only these kinds change what the server does. The others get a full, announced body, and
        // their failure comes from the limit or the arguments set below.
        var served = kind switch
        {
            "404" => new ServedBody(Size, ByteAt) { Status = HttpStatusCode.NotFound },
            "cut short" => new ServedBody(Size, ByteAt) { CutAt = Size / 2 },
            _ when kind.EndsWith("unannounced") => new ServedBody(Size, ByteAt) { Announced = false },
            _ => new ServedBody(Size, ByteAt),
        };
        using var downloader = new FileDownloader(served, TimeSpan.FromSeconds(5));
        // Matches the announced and the unannounced kind. The limit is 999,999 bytes for a body of
        // 1,000,000.
        if (kind.StartsWith("longer than allowed")) downloader.MaxBytes = Size - 1;
        var finished = new List<DownloadOutcome>();
        downloader.Finished += finished.Add;
        // The two "allowed" kinds pass no expected size, so only MaxBytes can stop them. Size + 1
        // contradicts the announced length, while Size - 1 meets a body without one, so the excess
        // shows only as bytes arrive.
        var outcome = kind switch
        {
            "wrong hash" => await downloader.DownloadAsync(Url, Target, Size, new string('0', 64)),
            "wrong size" => await downloader.DownloadAsync(Url, Target, Size + 1, Sha),
            "longer than allowed" or "longer than allowed, unannounced" => await downloader.DownloadAsync(Url, Target),
            "a malformed address" => await downloader.DownloadAsync("http://[bad", Target),
            "longer than expected, unannounced" => await downloader.DownloadAsync(Url, Target, Size - 1, Sha),
            _ => await downloader.DownloadAsync(Url, Target, Size, Sha),
        };
        Assert.Equal(DownloadStatus.Failed, outcome.Status);
        Assert.Contains(reason, outcome.Error);
        // Finished must be raised exactly once, with an outcome equal to the awaited one.
        Assert.Equal(outcome, Assert.Single(finished));
        AssertOldFileOnly();
    }

    [Fact]
    public async Task A_complete_transfer_replaces_the_file_and_reports_rising_progress_to_the_total()
    {
        using var downloader = new FileDownloader(new ServedBody(Size, ByteAt));
        var progress = new List<(long Done, long Total)>();
        downloader.Progress += (done, total) => progress.Add((done, total));
        var outcome = await downloader.DownloadAsync(Url, Target, Size, Sha);
        Assert.Equal(new DownloadOutcome(DownloadStatus.Completed, null, Size), outcome);
        Assert.Equal(Sha, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Target))));
        Assert.True(progress.Count > 2);
        Assert.All(progress, p => Assert.Equal(Size, p.Total));
        // Pairs each report with the next one; the strict comparison also rejects a repeated
        // value. The count check above keeps this from passing on an empty list.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Done < p.Second.Done));
        Assert.Equal(Size, progress[^1].Done);
        // The search covers subfolders, so a leftover temporary file would make a second entry.
        Assert.Single(Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_stalling_server_times_out_and_a_cancel_mid_way_ends_cancelled()
    {
        // The body delivers 250,000 bytes and then stays silent, so the 300 ms limit has to end
        // the transfer.
        var stalling = new ServedBody(Size, ByteAt) { StallAt = Size / 4 };
        using (var downloader = new FileDownloader(stalling, TimeSpan.FromMilliseconds(300)))
        {
            var outcome = await downloader.DownloadAsync(Url, Target, Size, Sha);
            Assert.Equal(DownloadStatus.Failed, outcome.Status);
            Assert.Contains("no data within 0.3 s", outcome.Error);
            Assert.True(outcome.MayPass);
            AssertOldFileOnly();
        }

        // The 30 s limit is longer than the 10 s waits below, so here the cancel ends the transfer
        // and not the timeout.
        var held = new ServedBody(Size, ByteAt) { StallAt = Size / 4 };
        using (var downloader = new FileDownloader(held, TimeSpan.FromSeconds(30)))
        {
            var transfer = downloader.DownloadAsync(Url, Target, Size, Sha);
            // Stalled is set by the read after the last delivered byte. Cancelling sooner could
            // stop the transfer early, and the exact byte count below would no longer hold.
            await held.Stalled.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(downloader.IsBusy);
            downloader.Cancel();
            var outcome = await transfer.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(DownloadStatus.Cancelled, outcome.Status);
            Assert.Equal(Size / 4, outcome.Bytes);
            Assert.False(downloader.IsBusy);
            AssertOldFileOnly();
        }
    }

    private void AssertOldFileOnly()
    {
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal(new[] { Target }, Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories));
    }
}

/// <summary>Alone in its collection: it measures the whole process's allocations.</summary>
[Collection(nameof(StreamingMemory))]
public sealed class StreamingMemory
{
    [Fact]
    public async Task A_large_body_streams_through_a_fixed_buffer()
    {
        const long size = 48L * 1024 * 1024;
        var folder = Path.Combine(Path.GetTempPath(), "brackenfall-download-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var downloader = new FileDownloader(new ServedBody(size, i => (byte)i));
            // This counter only grows, whatever the garbage collector frees, so short-lived
            // buffers count as well.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            // The folder doesn't exist yet; the downloader has to create it.
            var outcome = await downloader.DownloadAsync(Url, Path.Combine(folder, "big"), size);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.True(outcome.Succeeded, outcome.Error);
            Assert.Equal(size, new FileInfo(Path.Combine(folder, "big")).Length);
            // The bound is 12 MiB for a body of 48 MiB, so holding the whole body in memory would
            // fail.
            Assert.True(allocated < size / 4, $"{allocated} bytes allocated for a {size}-byte body");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private const string Url = "http://files.test/big";
}

/// <summary>
/// Being in a collection only orders the tests inside it. DisableParallelization also keeps other
/// collections from running meanwhile and adding their allocations to the count.
/// </summary>
[CollectionDefinition(nameof(StreamingMemory), DisableParallelization = true)]
public sealed class StreamingMemoryCollection;
