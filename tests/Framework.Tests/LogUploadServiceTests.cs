using System.Net;
using System.Net.Http.Headers;
using Ostrel.Backend;

namespace Framework.Tests;

public class LogUploadServiceTests
{
    public static TheoryData<string, HttpStatusCode, int> Posts => new()
    {
        { "file", HttpStatusCode.OK, 1 },
        { "other", HttpStatusCode.BadRequest, 0 },
        { "none", HttpStatusCode.BadRequest, 0 },
    };

    [Theory, MemberData(nameof(Posts))]
    public async Task StoresTheFileFieldUnderItsOwnNameInsideTheLogsFolder(string field, HttpStatusCode status, int stored)
    {
        var dir = Directory.CreateTempSubdirectory("backend-").FullName;
        try
        {
            await using var backend = await BackendHost.StartAsync(new BackendOptions { DataDir = dir });
            using var http = new HttpClient();
            HttpContent body;
            if (field == "none") body = new StringContent("plain text");
            else
            {
                var form = new MultipartFormDataContent();
                var bytes = new ByteArrayContent("line\n"u8.ToArray());
                bytes.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(bytes, field, "../../escape");
                body = form;
            }
            var resp = await http.PostAsync(backend.HttpRoot + "/log/upload", body);
            Assert.Equal(status, resp.StatusCode);
            var logs = Path.Combine(dir, "logs");
            var files = Directory.Exists(logs) ? Directory.GetFiles(logs) : Array.Empty<string>();
            Assert.Equal(stored, files.Length);
            Assert.False(File.Exists(Path.Combine(logs, "..", "..", "escape"))); // the client's file name is not used
            Assert.Empty(Directory.GetFiles(dir, "*escape*", SearchOption.AllDirectories));
            if (stored == 1) Assert.Equal("line\n", File.ReadAllText(files[0]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
