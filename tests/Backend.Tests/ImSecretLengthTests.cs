/*
 * Starts a backend with secrets just below and at the 32-byte limit, and checks that the limit is
 * counted in encoded bytes and not in characters.
 */
using Ostrel.Backend;

namespace Backend.Tests;

public class ImSecretLengthTests
{
    /// <summary>A short or empty secret would make the token key one anybody can guess.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)] // 31 bytes
    [InlineData("ééééééééééééééé", false)] // 15 characters, 30 bytes
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("éééééééééééééééé", true)] // 16 characters, 32 bytes
    public async Task AConfiguredImSecretNeedsThirtyTwoBytes(string secret, bool accepted)
    {
        var data = Directory.CreateTempSubdirectory("ostrel-im-secret-length-").FullName;
        try
        {
            var options = new BackendOptions { DataDir = data, ImSecret = secret };
            if (accepted)
            {
                // Declared inside this branch, so the host is disposed before the finally block
                // deletes its data folder.
                await using var host = await BackendHost.StartAsync(options);
                Assert.NotNull(host.MintImToken("user1"));
            }
            else
            {
                // The refusal comes out of StartAsync itself, so this branch gets no host to
                // dispose.
                var e = await Assert.ThrowsAsync<ArgumentException>(() => BackendHost.StartAsync(options));
                Assert.Contains("ImSecret needs at least 32 bytes", e.Message);
            }
        }
        finally { Directory.Delete(data, true); }
    }
}
