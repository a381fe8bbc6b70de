using System.Text.Json;
using Kestrune.Net.Facebook;
using Kestrune.Platform;
using Kestrune.Server.Tests.Client;
using Kestrune.StandIn;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>Graph GETs and app requests of a logged-in SDK against the stand-in, and an SDK with Facebook off.</summary>
public sealed class FacebookGraphTests(StandInFixture fixture) : IClassFixture<StandInFixture>
{
    private FacebookStandIn StandIn => fixture.StandIn;

    private async Task<(SdkHarness Game, StandInUser User)> LoggedInAsync(params string[] friends)
    {
        var user = fixture.NewUser("Edsger Dijkstra", friends);
        var game = new SdkHarness(StandIn);
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Agree(user.Id));
        Assert.NotNull((await game.LoginAsync()).AccessToken);
        return (game, user);
    }

    [Fact]
    public async Task TheGamesGraphPathsAnswerNamePictureFriendsAndFriendPictures()
    {
        var (game, user) = await LoggedInAsync("Margaret Hamilton", "Barbara Liskov");
        using var _ = game;

        using var name = JsonDocument.Parse((await game.GraphAsync("me?fields=name")).RawResult!);
        Assert.Equal(user.Name, name.RootElement.GetProperty("name").GetString());

        using var picture = JsonDocument.Parse((await game.GraphAsync("/me?fields=picture.width(200).height(200)")).RawResult!);
        var url = picture.RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString();
        using var http = new HttpClient();
        Assert.Equal((200, 200), PngSize(await http.GetByteArrayAsync(url)));

        var friendsAnswer = await game.GraphAsync("/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)");
        using var friends = JsonDocument.Parse(friendsAnswer.RawResult!);
        var entries = friends.RootElement.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(["Barbara Liskov", "Margaret Hamilton"], entries.Select(e => e.GetProperty("name").GetString()));
        Assert.All(entries, e => Assert.Contains("width=100", e.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()));

        var friendPicture = await game.GraphAsync("/" + entries[0].GetProperty("id").GetString() + "/picture?type=square&height=92&width=92");
        Assert.Null(friendPicture.Error);
        Assert.Null(friendPicture.RawResult);
        Assert.Equal((92, 92), PngSize(friendPicture.Picture!));
    }

    [Fact]
    public async Task ActivatingTheAppTellsFacebook()
    {
        using var game = new SdkHarness(StandIn);
        await game.InitAsync();
        var before = StandIn.Activations;

        await game.Read(() => { game.Sdk.ActivateApp(); return true; });

        await Callbacks.UntilAsync(() => StandIn.Activations == before + 1);
        Assert.DoesNotContain(game.Log, line => line.Contains("activation", StringComparison.Ordinal));
    }

    public static TheoryData<StandInFault?, string, string> BadAnswers => new()
    {
        // the stand-in's fault, the path asked, a text the error carries
        { StandInFault.Malformed, "me?fields=name", "malformed JSON" },
        { StandInFault.Error, "me?fields=name", "500" },
        { null, "me?fields=shoe_size", "400" },
        { null, "/99/picture?type=square&height=92&width=92", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task ABadGraphAnswerIsAnErrorResultAndTheTokenIsKept(StandInFault? fault, string path, string error)
    {
        var (game, _) = await LoggedInAsync();
        using var _ = game;
        if (fault is { } f)
            StandIn.FailNextGraph(f, path.Split('?')[0]);

        var answer = await game.GraphAsync(path);

        Assert.Contains(error, answer.Error);
        Assert.Null(answer.RawResult);
        Assert.Null(answer.Picture);
        Assert.True(await game.Read(() => game.Sdk.IsLoggedIn));
        Assert.Null((await game.GraphAsync("me?fields=name")).Error);
    }

    [Fact]
    public async Task ATokenFacebookNoLongerTakesSignsOutOfFacebook()
    {
        var (game, user) = await LoggedInAsync();
        using var _ = game;
        StandIn.RevokeTokens(user.Id);

        var answer = await game.GraphAsync("me?fields=name");

        Assert.Contains("Invalid OAuth access token", answer.Error);
        Assert.False(await game.Read(() => game.Sdk.IsLoggedIn));
        Assert.Null(game.Credentials.Get(FacebookSdk.CredentialKey));
    }

    public static TheoryData<string, StandInFault?, bool, bool> AppRequestEndings => new()
    {
        // what the user does, the stand-in's fault, cancelled, recorded
        { "send", null, false, true },
        { "cancel", null, true, false },
        { "send", StandInFault.Cancel, true, false },
        { "send", StandInFault.Error, false, false },
        { "send", StandInFault.Malformed, false, false },
        { "close", null, true, false },
    };

    [Theory]
    [MemberData(nameof(AppRequestEndings))]
    public async Task AnAppRequestIsRecordedOnlyWhenSent(string choice, StandInFault? fault, bool cancelled, bool recorded)
    {
        var (game, user) = await LoggedInAsync("Frances Allen", "John Backus");
        using var _ = game;
        var friends = StandIn.FriendsOf(user.Id).Select(f => f.Id).ToArray();
        game.Browser.Then(choice switch { "cancel" => BrowserChoice.Cancel, "close" => BrowserChoice.Close, _ => BrowserChoice.Agree() });
        if (fault is { } f)
            StandIn.FailNextAppRequest(f);
        var before = StandIn.AppRequests.Count;
        var answer = game.AppRequestAsync("Come play this great game!", friends);
        if (choice == "close")
        {
            await Callbacks.UntilAsync(() => game.Browser.Visits.Count == 2);
            await game.Read(() => { game.Sdk.Dispose(); return true; }); // as the time running out would
        }

        var result = await answer;

        Assert.Equal(cancelled, result.Cancelled);
        Assert.Equal(!cancelled && !recorded, result.Error is not null);
        Assert.Equal([false, true, false, true], game.Shown);
        var sent = StandIn.AppRequests.Skip(before).Where(r => r.FromUserId == user.Id).ToList();
        Assert.Equal(recorded ? 1 : 0, sent.Count);
        if (recorded)
        {
            Assert.Equal("Come play this great game!", sent[0].Message);
            Assert.Equal(friends, sent[0].To);
            using var raw = JsonDocument.Parse(result.RawResult);
            Assert.Equal(sent[0].RequestId, raw.RootElement.GetProperty("request").GetString());
            Assert.Equal(friends, raw.RootElement.GetProperty("to").EnumerateArray().Select(e => e.GetString()));
        }
    }

    public static TheoryData<string> Unconfigured => new() { "no app id", "headless" };

    [Theory]
    [MemberData(nameof(Unconfigured))]
    public async Task WithoutAnAppIdNothingIsInitialisedAndEveryRequestIsRefused(string sdk)
    {
        using var game = new SdkHarness(StandIn, appId: null);
        IFacebookSdk facebook = sdk == "headless" ? new HeadlessFacebookSdk(game.Main) : game.Sdk;
        await game.Call<bool>(done => facebook.Init(() => done(true), _ => { }));

        Assert.False(facebook.Configured);
        Assert.False(facebook.IsInitialized);
        var login = await game.Call<FacebookLoginResult>(done => facebook.LogInWithReadPermissions(["public_profile"], done));
        var graph = await game.Call<FacebookGraphResult>(done => facebook.GraphGet("me?fields=name", done));
        var request = await game.Call<FacebookAppRequestResult>(done => facebook.AppRequest("hi", ["1"], done));
        Assert.Equal([HeadlessFacebookSdk.Refusal], new[] { login.Error, graph.Error, request.Error }.Distinct());
        Assert.False(login.Cancelled || request.Cancelled);
        Assert.False(facebook.IsLoggedIn);
        Assert.Empty(game.Browser.Opened);
    }

    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
