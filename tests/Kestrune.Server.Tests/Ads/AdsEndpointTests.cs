/*
 * Requests ads over HTTP from the two servers of AdsServerFixture, one with ads configured and one
 * without. GetAsync picks the server and resolves the path against its base address; the tests
 * then compare status, content type and exact bytes or text. The expected values rest on the files
 * and settings the fixture prepares, so a change there must be matched here.
 */
using System.Net;
using System.Text.Json;

namespace Kestrune.Server.Tests.Ads;

/// <summary>House ads and interstitials as a client fetches them from a real server on loopback.</summary>
public sealed class AdsEndpointTests(AdsServerFixture ads) : IClassFixture<AdsServerFixture>
{
    /// <summary>
    /// The paths have no leading slash, so they resolve below the server's base address. The caller
    /// owns the answer and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(bool configured, string path) =>
        await ads.Http.GetAsync(new Uri((configured ? ads.Configured : ads.Plain).Server.BaseAddress, path));

    [Theory]
    // The client's own request: its base ends in "ServerPlay/" and it adds "/default.php?".
    [InlineData("ServerPlay//default.php?os=android&calling_app=android")]
    [InlineData("ServerPlay/default.php?os=android&calling_app=android")]
    public async Task House_data_is_the_exact_marked_line(string path)
    {
        using var answer = await GetAsync(true, path);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The begin marker with its bar is 15 characters and the bar, end marker and newline are
        // 14, together the 29 subtracted below. The whole text is 50 long, which leaves the 21
        // characters of the payload.
        Assert.Equal("API_DATA_BEGIN|com.kestrune.game;1-3|API_DATA_END\n", text);
        // How the client takes the payload: after the begin marker, cut by length.
        Assert.Equal("com.kestrune.game;1-3", text.Substring("API_DATA_BEGIN|".Length, text.Length - 29));
    }

    [Theory]
    [InlineData("Landscape")]
    [InlineData("Portrait")]
    public async Task House_pictures_come_from_the_orientation_folder(string orientation)
    {
        using var answer = await GetAsync(true, $"ServerPlay/Android_PNG/{orientation}/{AdsServerFixture.HouseName}.png");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        // The expected bytes are read from the repository's own asset folder, the same folder the
        // configured server was given, so the picture must arrive unchanged.
        var shipped = await File.ReadAllBytesAsync(Path.Combine(AdsServerFixture.ShippedHouse, orientation, AdsServerFixture.HouseName + ".png"));
        Assert.Equal(shipped, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Interstitials_list_the_folder_s_pictures_in_order()
    {
        using var answer = await GetAsync(true, "ads/interstitials");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The fixture writes b.png before a.png, so this order shows sorting. Its notes.txt and
        // -dash.png must be missing from the list.
        Assert.Equal(["a.png", "b.png"], body.RootElement.GetProperty("pictures").EnumerateArray().Select(p => p.GetString()));
    }

    [Fact]
    public async Task An_interstitial_is_served_by_its_name()
    {
        using var answer = await GetAsync(true, "ads/interstitials/b.png");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        // The fixture gives each file the first letter of its name and then 1, 2, 3, so the first
        // byte tells which file was served.
        Assert.Equal(new byte[] { (byte)'b', 1, 2, 3 }, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first four rows ask the plain server for paths shaped like those that work on the
    /// configured one. In the rows with an encoded slash under ads/interstitials, secret.png does
    /// exist one level above the folder, so not found there means that the name was refused, not
    /// that the file was absent.
    /// </summary>
    [Theory]
    // Nothing is served by a server without ads settings.
    [InlineData(false, "ServerPlay//default.php?os=android&calling_app=android")]
    [InlineData(false, "ServerPlay/Android_PNG/Landscape/com.kestrune.game.png")]
    [InlineData(false, "ads/interstitials")]
    [InlineData(false, "ads/interstitials/a.png")]
    // Names outside the folders, or not pictures.
    [InlineData(true, "ServerPlay/Android_PNG/Upside/com.kestrune.game.png")]
    [InlineData(true, "ServerPlay/Android_PNG/Landscape/other.png")]
    [InlineData(true, "ads/interstitials/notes.txt")]
    [InlineData(true, "ads/interstitials/missing.png")]
    [InlineData(true, "ads/interstitials/..%2Fsecret.png")]
    [InlineData(true, "ads/interstitials/%2E%2E%2Fsecret.png")]
    [InlineData(true, "ads/interstitials/..%5Csecret.png")]
    [InlineData(true, "ServerPlay/Android_PNG/Landscape/..%2F..%2F..%2Fsecret.png")]
    public async Task Answers_not_found(bool configured, string path)
    {
        using var answer = await GetAsync(configured, path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
