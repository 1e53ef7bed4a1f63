/*
 * Runs a real ContentServer over a temporary folder and talks to it with HttpClient, so status
 * codes and bodies are checked as a client sees them. Each test writes its files, starts the
 * server and sends requests to BaseUrl, which carries the server's address. The using declarations
 * unwind in reverse, so client and server are disposed before the folder they serve is deleted.
 */
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using OrvGame.Net;
using OrvGame.Tests.Support;
using Orv.Tests.Shared;

namespace OrvGame.Tests.Net;

public sealed class ContentServerTests
{
    [Fact]
    public async Task Get_FileUnderRoot_IsServedWhole()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("1/ab"));
        File.WriteAllBytes(dir.Sub("1/ab/ab_zone"), [1, 2, 3, 4]);
        using var server = new ContentServer(dir.Path);
        using var http = new HttpClient();

        byte[] body = await http.GetByteArrayAsync(server.BaseUrl + "/1/ab/ab_zone");

        Assert.Equal([1, 2, 3, 4], body);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/1/../../secret.txt")]
    [InlineData("//etc/passwd")]
    public async Task Get_MissingOrOutsideRoot_IsNotFound(string target)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("root"));
        // The file really exists, one level above the served root, so a request that reached it
        // would return 200 instead of 404.
        File.WriteAllText(dir.Sub("secret.txt"), "no");
        using var server = new ContentServer(dir.Sub("root"));
        using var http = new HttpClient();

        using HttpResponseMessage response = await http.GetAsync(server.BaseUrl + target);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task FailFirst_RefusesThatManyBundleRequests_ThenServes_NeverRefusesTheCatalogue()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("3/cd"));
        File.WriteAllBytes(dir.Sub("3/cd/cd_tex"), [9]);
        File.WriteAllBytes(dir.Sub("catalogue.flex"), [7]);
        using var server = new ContentServer(dir.Path, failFirstBundleRequests: 2);
        using var http = new HttpClient();

        // The catalogue comes first to show that it uses up no refusal: if it counted as one of
        // the 2, the second bundle request below would already be served.
        Assert.Equal([7], await http.GetByteArrayAsync(server.BaseUrl + "/catalogue.flex"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/3/cd/cd_tex")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/3/cd/cd_tex")).StatusCode);
        Assert.Equal([9], await http.GetByteArrayAsync(server.BaseUrl + "/3/cd/cd_tex"));
    }
}
