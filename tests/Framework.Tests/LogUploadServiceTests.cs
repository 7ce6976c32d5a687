/*
 * Posts to the log upload endpoint of a live test backend and checks what it stores, what it
 * refuses and how it keeps its folder within a byte cap. Each test starts a backend of its own,
 * sends requests to /log/upload, then looks at the "logs" folder under that backend's data
 * directory, so the reply and the disk are both judged. The two theories draw their cases from the
 * data properties above them, while the cap test sets its limit through the backend's options.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Ostrel.Testing;

namespace Framework.Tests;

public class LogUploadServiceTests
{
    /// <summary>
    /// Form field, expected status, expected number of stored files. "none" is no field name: it
    /// makes the test send a plain text body instead of a form.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, int> Posts => new()
    {
        { "file", HttpStatusCode.OK, 1 },
        { "other", HttpStatusCode.BadRequest, 0 },
        { "none", HttpStatusCode.BadRequest, 0 },
    };

    [Theory, MemberData(nameof(Posts))]
    public async Task StoresTheFileFieldUnderItsOwnNameInsideTheLogsFolder(string field, HttpStatusCode status, int stored)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient();
        HttpContent body;
        if (field == "none") body = new StringContent("plain text");
        else
        {
            var form = new MultipartFormDataContent();
            var bytes = new ByteArrayContent("line\n"u8.ToArray());
            bytes.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            // The client's name climbs two folders up, so joining it to the logs folder would
            // write outside it. The last checks look at that spot and through the whole data
            // directory.
            form.Add(bytes, field, "../../escape");
            body = form;
        }
        var resp = await http.PostAsync(backend.HttpRoot + "/log/upload", body);
        Assert.Equal(status, resp.StatusCode);
        var logs = Path.Combine(backend.DataDir, "logs");
        // GetFiles throws on a missing folder, and a refused upload may leave none behind.
        var files = Directory.Exists(logs) ? Directory.GetFiles(logs) : Array.Empty<string>();
        Assert.Equal(stored, files.Length);
        Assert.False(File.Exists(Path.Combine(logs, "..", "..", "escape"))); // the client's file name is not used
        Assert.Empty(Directory.GetFiles(backend.DataDir, "*escape*", SearchOption.AllDirectories));
        if (stored == 1) Assert.Equal("line\n", File.ReadAllText(files[0]));
    }

    public static TheoryData<string, string, string> MalformedUploads
    {
        get
        {
            // Ends without a closing boundary. The first case adds one but leaves the boundary out
            // of the header; the second sends the part as it is, cut short.
            const string part = "--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.log\"\r\nContent-Type: application/octet-stream\r\n\r\nline\n";
            var fields = new System.Text.StringBuilder();
            // These fields are well formed and properly closed, so only their number can be the
            // reason for the refusal.
            for (int i = 0; i < 5000; i++) fields.Append(System.Globalization.CultureInfo.InvariantCulture, $"--b\r\nContent-Disposition: form-data; name=\"f{i}\"\r\n\r\nx\r\n");
            fields.Append("--b--\r\n");
            return new()
            {
                { "multipart/form-data", part + "\r\n--b--\r\n", "boundary" },
                { "multipart/form-data; boundary=b", part, "malformed multipart form" },
                { "multipart/form-data; boundary=b", "--b\r\nContent-Dispo", "malformed multipart form" },
                { "multipart/form-data; boundary=b", fields.ToString(), "limit" },
            };
        }
    }

    [Theory, MemberData(nameof(MalformedUploads))]
    public async Task AMalformedUploadIsRefusedWithItsReasonAndStoresNothing(string contentType, string body, string reason)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient();
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var resp = await http.PostAsync(backend.HttpRoot + "/log/upload", content);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains(reason, await resp.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        var logs = Path.Combine(backend.DataDir, "logs");
        Assert.False(Directory.Exists(logs) && Directory.EnumerateFiles(logs).Any());
    }

    [Fact]
    public async Task StoredLogsStayUnderTheTotalCapByDroppingTheOldest()
    {
        // Room for two logs of one disk block each.
        await using var backend = await TestBackend.StartAsync(configure: o => o.MaxStoredLogBytes = 2 * 4096);
        using var http = new HttpClient();
        // Sends 4000 bytes that begin with the number in three digits, so 7 becomes "007" and 3997
        // dots. Name is the stored file name from the reply, or null when the upload was not
        // accepted.
        async Task<(HttpStatusCode Status, string? Name)> Upload(int n)
        {
            var form = new MultipartFormDataContent();
            form.Add(new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes(n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture).PadRight(4000, '.'))), "file", "log");
            var resp = await http.PostAsync(backend.HttpRoot + "/log/upload", form);
            return (resp.StatusCode, resp.StatusCode == HttpStatusCode.OK
                ? (await resp.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("stored").GetString()
                : null);
        }
        var logs = Path.Combine(backend.DataDir, "logs");
        // One after the other: the two newest fit, the older ones went.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await Upload(i)).Status);
        // Sorting by file name must give 002 before 003, so the stored names have to sort in order
        // of arrival too.
        Assert.Equal(["002", "003"], Directory.GetFiles(logs).Order(StringComparer.Ordinal).Select(f => File.ReadAllText(f)[..3]));
        // Side by side: each is stored or told to come back later; still within the cap, nothing half-written left.
        var replies = await Task.WhenAll(Enumerable.Range(10, 12).Select(Upload));
        Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        var files = Directory.GetFiles(logs);
        Assert.InRange(files.Length, 1, 2);
        // A leftover under a name that no reply gave fails here, and so would logs 002 and 003
        // from the first half. Null names of refused uploads match no file.
        Assert.All(files, f => Assert.Contains(Path.GetFileName(f), replies.Select(r => r.Name)));
    }
}
