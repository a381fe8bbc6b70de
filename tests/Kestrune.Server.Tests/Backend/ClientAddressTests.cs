using System.Net;
using System.Net.Http.Json;

namespace Kestrune.Server.Tests.Backend;

public sealed class ClientAddressTests
{
    // columns: the connection's address, how the per-address limits count it
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void AnAddressCountsAsItsClient(string address, string counted) =>
        Assert.Equal(counted, ClientAddress.Of(IPAddress.Parse(address)));

    [Theory]
    // columns: the server's trusted proxies, whether a client behind them is told apart by its forwarded address
    [InlineData("127.0.0.1", true)]
    [InlineData("", false)]
    public async Task OnlyATrustedProxySaysWhoTheClientIs(string proxies, bool toldApart)
    {
        await using var own = await OwnServer.StartAsync([$"--Server:TrustedProxies={proxies}", "--Auth:FailedLoginsPerAddress=2"]);
        using var http = new HttpClient { BaseAddress = own.Server.BaseAddress };
        Task<HttpResponseMessage> LoginFrom(string client)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "api/login/email")
            {
                Content = JsonContent.Create(new { email = $"x-{Guid.NewGuid():N}@example.org", password = "wrong1" }),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return http.SendAsync(request);
        }

        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFrom("203.0.113.5")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFrom("203.0.113.5")).StatusCode);

        // Another client behind the same proxy: its own count when the proxy is trusted, the proxy's otherwise.
        Assert.Equal(toldApart ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, (await LoginFrom("203.0.113.6")).StatusCode);
    }
}
