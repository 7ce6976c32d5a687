/*
 * Checks how uploaded logs are stored under a cap on total size. One test drives LogStore
 * directly, with a pipe that keeps a write unfinished; the others upload over HTTP to a test
 * backend, and one checks just the naming of files. Room is counted in whole blocks and reserved
 * when a write begins, and the oldest logs are deleted to make room for new ones.
 */
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Net.Http.Json;
using Ostrel.Backend.Logs;
using Ostrel.Testing;

namespace Backend.Tests;

public sealed class LogCollectorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("log-collector-").FullName;
    /// <summary>
    /// The folder the backend uses inside its data folder, so files put here before a start count
    /// as logs of an earlier run.
    /// </summary>
    private string Logs => Path.Combine(_dir, "logs");

    /// <summary>
    /// The runner makes a new instance of this class per test case, so each one has its own folder
    /// and deletes just that.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private static async Task<HttpResponseMessage> Upload(TestBackend backend, byte[] log)
    {
        using var http = new HttpClient();
        var form = new MultipartFormDataContent { { new ByteArrayContent(log), "file", "UserLog" } };
        return await http.PostAsync(backend.HttpRoot + LogUploadService.Route, form);
    }

    [Fact]
    public async Task ALogBeingWrittenHoldsItsRoomSoAnotherThatWouldPassTheCapWaitsUntilItIsDone()
    {
        var store = new LogStore(Logs, 3 * LogStore.BlockBytes);
        var slow = new Pipe();
        // Not awaited: the write stays open until the pipe is completed, while the test tries
        // other logs against it.
        var first = store.AddAsync("a.log", slow.Reader.AsStream(), 2 * LogStore.BlockBytes, CancellationToken.None);
        await slow.Writer.WriteAsync(new byte[LogStore.BlockBytes]);
        // The two blocks announced are counted in full, though just one has arrived.
        Assert.Equal(2 * LogStore.BlockBytes, store.TotalBytes);
        Assert.True(File.Exists(Path.Combine(Logs, "a.log" + LogStore.PartSuffix)));

        // Two blocks more would pass the cap while the first is still being written: refused, nothing written.
        Assert.False(await store.AddAsync("b.log", new MemoryStream(new byte[2 * LogStore.BlockBytes]), 2 * LogStore.BlockBytes, CancellationToken.None));
        Assert.False(File.Exists(Path.Combine(Logs, "b.log")));
        // Ten bytes take one block, and 2 + 1 just reaches the cap of three.
        Assert.True(await store.AddAsync("c.log", new MemoryStream(new byte[10]), 10, CancellationToken.None));

        await slow.Writer.WriteAsync(new byte[LogStore.BlockBytes]);
        await slow.Writer.CompleteAsync();
        Assert.True(await first);
        // Once nothing is being written the newest always finds room, the oldest going first.
        Assert.True(await store.AddAsync("d.log", new MemoryStream(new byte[2 * LogStore.BlockBytes]), 2 * LogStore.BlockBytes, CancellationToken.None));
        Assert.Equal(["c.log", "d.log"], Directory.GetFiles(Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(3 * LogStore.BlockBytes, store.TotalBytes);
    }

    [Fact]
    public async Task TheCapCountsTheDiskBlocksAFileTakesNotItsBytes()
    {
        await using var backend = await TestBackend.StartAsync(configure: o => o.MaxStoredLogBytes = 10 * LogStore.BlockBytes, dataDir: _dir);
        // Twenty one-byte logs take a block each, so the last ten fill the cap, whereas counted by
        // bytes they would all fit.
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await Upload(backend, "x"u8.ToArray())).StatusCode);
        Assert.Equal(10, Directory.GetFiles(Logs).Length);
    }

    [Fact]
    public async Task TheDefaultCapIs256MebibytesCountingTheLogsAlreadyStoredAndLeftoverPartsGo()
    {
        // Logs of an earlier run: 17 of 16 MiB each (sparse, so they take no room on the test machine).
        Directory.CreateDirectory(Logs);
        for (int i = 0; i < 17; i++)
        {
            // The number goes into the seconds and the serial part, so sorting by name also sorts
            // by age.
            using var f = File.Create(Path.Combine(Logs, $"20260101-0000{i:D2}-000-{i:D6}.log"));
            f.SetLength(16 << 20);
        }
        File.WriteAllText(Path.Combine(Logs, "20260101-000100-000-000099.log" + LogStore.PartSuffix), "cut off");

        await using var backend = await TestBackend.StartAsync(dataDir: _dir);
        Assert.Equal(HttpStatusCode.OK, (await Upload(backend, "new\n"u8.ToArray())).StatusCode);
        // Deleting one log would leave 256 MiB and a block, still over the cap. After the second,
        // 15 old logs and the new one remain.
        var left = Directory.GetFiles(Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // 272 MiB and one block: the two oldest go, the rest fits 256 MiB.
        Assert.Equal(16, left.Length);
        Assert.Equal("20260101-000002-000-000002.log", left[0]);
        Assert.DoesNotContain(left, n => n!.EndsWith(LogStore.PartSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnUploadOfTheSizeLimitIsTakenAndOneByteMoreIsRefused()
    {
        await using var backend = await TestBackend.StartAsync(dataDir: _dir);
        const int limit = 16 << 20;
        // The multipart wrapping makes the request larger than the limit, so this shows that the
        // limit applies to the log and not to the whole body.
        var ok = await Upload(backend, new byte[limit]);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(limit, (await ok.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("bytes").GetInt64());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Upload(backend, new byte[limit + 1])).StatusCode);
        // The refused upload leaves nothing behind, not even a partly written file.
        Assert.Single(Directory.GetFiles(Logs));
    }

    [Theory]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("en-US")]
    public void StoredNamesCarryTheGregorianTimeWhateverTheMachinesCulture(string culture)
    {
        var was = CultureInfo.CurrentCulture;
        try
        {
            // The default calendars of ar-SA and th-TH are not Gregorian: formatted with the Thai
            // one, 2027 would come out as 2570.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var name = LogUploadService.StoredName(new DateTime(2027, 1, 3, 4, 5, 6, 789, DateTimeKind.Utc), 42);
            Assert.Equal("20270103-040506-789-000042.log", name);
        }
        finally { CultureInfo.CurrentCulture = was; }
    }
}
