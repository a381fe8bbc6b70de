/*
 * Exercises the backend API over HTTP: logins, recovery mail, records, friends, tokens, session
 * lifetimes and restarts. The derived classes at the end supply a fixture for each storage
 * provider, and xUnit shares that fixture among the tests of the class. Server, database, outbox
 * and manual clock are therefore shared state, so tests create their own accounts with random ids
 * and addresses. Time moves when a test advances the fixture's clock, which also ages whatever
 * other tests left behind. Some tests also reach into the server's services to wait for mail,
 * sweep sessions or inspect the database.
 */
using System.Net;
using System.Text.Json;
using Kestrune.Protocol.Backend;
using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// The backend API against one storage provider. Every provider runs this same suite (see the derived classes).
/// </summary>
public abstract class BackendApiSuite(BackendFixture fixture)
{
    protected ApiCaller Api => fixture.Api;

    /// <summary>
    /// Builds the body of a record write, for example data with Coins set to "5000". A key given
    /// twice throws in ToDictionary before anything is sent.
    /// </summary>
    private static object Changes(params (string Key, string Value)[] pairs) => new { data = pairs.ToDictionary(p => p.Key, p => p.Value) };

    /// <summary>
    /// The reader's ticket signs the request while the owner names the record, so one player can
    /// read another's. The query is appended as it stands, with its own question mark.
    /// </summary>
    private async Task<JsonElement> ReadRecordAsync(TestPlayer reader, string owner, string query = "")
    {
        var answer = await Api.GetAsync($"api/records/{owner}{query}", reader.Ticket);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.GetProperty("data");
    }

    /// <summary>
    /// Reduces each entry to its value and drops the other members, such as isPublic, so that a
    /// record can be compared with a plain dictionary.
    /// </summary>
    private static Dictionary<string, string> Values(JsonElement data) =>
        data.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("value").GetString()!);

    /// <summary>Waits for the recovery e-mails asked for so far, which are sent after their answers.</summary>
    private Task MailsDoneAsync() => fixture.Server.Services.GetRequiredService<Kestrune.Server.Backend.RecoveryQueue>().DrainAsync();

    /// <summary>The reset code of the one recovery e-mail in the outbox addressed to <paramref name="email"/>.</summary>
    private async Task<string> ResetCodeSentToAsync(string email)
    {
        // Without this wait the mail file might not be written yet when the folder is read.
        await MailsDoneAsync();
        // Single throws for no mail and for more than one, so this works just for an address that
        // has been mailed exactly once.
        var mail = Directory.GetFiles(Path.Combine(fixture.DataDir, "outbox")).Select(File.ReadAllText).Single(t => t.Contains("To: " + email));
        // Takes what stands between the label and the end of its line; Trim also removes a
        // carriage return if the line ends with one.
        return mail.Split("Your reset code: ")[1].Split('\n')[0].Trim();
    }

    /// <summary>
    /// Each refusal must carry the HTTP status, the machine-readable code and a message that is not
    /// empty.
    /// </summary>
    private static void AssertError(Answer answer, HttpStatusCode status, string code)
    {
        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Error);
        Assert.False(string.IsNullOrEmpty(answer.Text("message")));
    }

    [StorageFact]
    public async Task CustomIdLoginCreatesOnceThenFindsTheSameAccount()
    {
        var customId = Guid.NewGuid().ToString();
        // With createAccount false an unknown id is an error. The next call still reports a new
        // account, so this one created nothing.
        var unknown = await Api.PostAsync("api/login/custom", new { customId, createAccount = false });
        AssertError(unknown, HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound);

        var first = await Api.PostAsync("api/login/custom", new { customId, createAccount = true });
        var second = await Api.PostAsync("api/login/custom", new { customId, createAccount = true });
        Assert.True(first.Body.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.Body.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.Text("accountId"), second.Text("accountId"));
        // Both logins lead to one account but get separate sessions.
        Assert.NotEqual(first.Text("sessionTicket"), second.Text("sessionTicket"));
    }

    /// <summary>
    /// An empty id is well-formed JSON and gets its own code, while cut-off JSON, wrong value types
    /// and an empty body count as malformed.
    /// </summary>
    [StorageTheory]
    [InlineData("{\"customId\":\"\",\"createAccount\":true}", BackendErrorCodes.InvalidCustomId)]
    [InlineData("{\"customId\":", BackendErrorCodes.MalformedRequest)]
    [InlineData("{\"customId\":5,\"createAccount\":\"yes\"}", BackendErrorCodes.MalformedRequest)]
    [InlineData("", BackendErrorCodes.MalformedRequest)]
    public async Task BadLoginBodiesAreRefusedWithAnErrorBody(string body, string code) =>
        AssertError(await Api.PostRawAsync("api/login/custom", body), HttpStatusCode.BadRequest, code);

    [StorageFact]
    public async Task EmailRegistrationLoginAndWrongPassword()
    {
        // The mixed case matters: below, the lower-case form is already taken and the upper-case
        // form logs in, so addresses are matched without regard to case.
        var email = $"Player.{Guid.NewGuid():N}@Example.org";
        var registered = await Api.PostAsync("api/register/email", new { email, password = "secret1" });
        Assert.Equal(HttpStatusCode.OK, registered.Status);
        Assert.True(registered.Body.GetProperty("newlyCreated").GetBoolean());

        AssertError(await Api.PostAsync("api/register/email", new { email = email.ToLowerInvariant(), password = "other12" }),
            HttpStatusCode.Conflict, BackendErrorCodes.EmailTaken);
        var login = await Api.PostAsync("api/login/email", new { email = email.ToUpperInvariant(), password = "secret1" });
        Assert.Equal(registered.Text("accountId"), login.Text("accountId"));
        AssertError(await Api.PostAsync("api/login/email", new { email, password = "secret2" }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidCredentials);
        // An unknown address gets the same status and code as a wrong password, so these do not
        // reveal whether an account exists.
        AssertError(await Api.PostAsync("api/login/email", new { email = "nobody-" + email, password = "secret1" }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidCredentials);
    }

    /// <summary>
    /// Each row has one bad field: four have an unacceptable address with a usable password, and
    /// one has a good address with a five-letter password.
    /// </summary>
    [StorageTheory]
    [InlineData("not-an-address", "secret1")]
    [InlineData("a@b@c.org", "secret1")]
    [InlineData("ok@example.org", "short")]
    [InlineData("a\"b@c", "secret1")]
    [InlineData("Name <name@example.org>", "secret1")]
    public async Task RegistrationRefusesBadInput(string email, string password) =>
        AssertError(await Api.PostAsync("api/register/email", new { email, password }), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidInput);

    [StorageTheory]
    [InlineData("api/login/email")]
    [InlineData("api/recovery/send")]
    [InlineData("api/recovery/reset")]
    public async Task AnAddressTheMailCannotTakeIsRefusedEverywhere(string path) =>
        AssertError(await Api.PostAsync(path, new { email = "a\"b@c", password = "secret1", code = "x", newPassword = "secret2" }),
            HttpStatusCode.BadRequest, BackendErrorCodes.InvalidInput);

    [StorageFact]
    public async Task RecoveryEmailGoesToTheOutboxAndItsCodeResetsThePasswordOnce()
    {
        var email = $"reset-{Guid.NewGuid():N}@example.org";
        // Despite its name, this variable holds the session ticket; it is used at the end to show
        // that the session is over.
        var player = (await Api.PostAsync("api/register/email", new { email, password = "before1" })).Text("sessionTicket");
        var loginToken = (await Api.PostAsync("api/login-token/issue", null, player)).Text("token");
        var outbox = Path.Combine(fixture.DataDir, "outbox");
        // Other tests write to the same outbox, and it may not exist before the first mail, so the
        // test counts the increase and not the total.
        var before = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0;
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/recovery/send", new { email })).Status);

        await MailsDoneAsync();
        Assert.Equal(before + 1, Directory.GetFiles(outbox).Length);
        var code = await ResetCodeSentToAsync(email);

        // A wrong code must not use up the right one, which still works on the next line and is
        // refused when it is sent again after that.
        AssertError(await Api.PostAsync("api/recovery/reset", new { email, code = code + "x", newPassword = "after12" }), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidCode);
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/recovery/reset", new { email, code, newPassword = "after12" })).Status);
        AssertError(await Api.PostAsync("api/recovery/reset", new { email, code, newPassword = "again12" }), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidCode);
        AssertError(await Api.PostAsync("api/login/email", new { email, password = "before1" }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidCredentials);
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/login/email", new { email, password = "after12" })).Status);
        // A reset ends the sessions and login tokens that the old password opened.
        AssertError(await Api.GetAsync("api/friends", player), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
        AssertError(await Api.PostAsync("api/login/token", new { token = loginToken }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidLoginToken);
    }

    /// <summary>
    /// Counts the mails whose text names the address, with zero when there is no outbox yet.
    /// Callers wait for MailsDoneAsync first, or mails still queued would be missed.
    /// </summary>
    private int MailsTo(string email)
    {
        var outbox = Path.Combine(fixture.DataDir, "outbox");
        return Directory.Exists(outbox) ? Directory.GetFiles(outbox).Count(f => File.ReadAllText(f).Contains("To: " + email)) : 0;
    }

    [StorageFact]
    public async Task RecoveryAnswersAlikeForAnyAddressAndMailsOneAddressABoundedNumberOfTimes()
    {
        var known = $"known-{Guid.NewGuid():N}@example.org";
        var unknown = $"unknown-{Guid.NewGuid():N}@example.org";
        await Api.PostAsync("api/register/email", new { email = known, password = "secret1" });

        var answers = new List<string>();
        // Known and unknown addresses take turns, five requests each, so both pass through the
        // same stages of the limit.
        for (var i = 0; i < 5; i++)
            foreach (var email in new[] { known, unknown })
            {
                var answer = await Api.PostAsync("api/recovery/send", new { email });
                answers.Add($"{(int)answer.Status} {answer.Body}");
            }
        // Status and body are joined into one string per answer. A single distinct string over all
        // ten shows that neither the address nor reaching the limit changes the answer.
        Assert.Single(answers.Distinct());
        await MailsDoneAsync();
        // Five requests for the known address lead to three mails, and the unknown one gets none.
        Assert.Equal((3, 0), (MailsTo(known), MailsTo(unknown)));

        // After 61 minutes the limit allows mail again, so the count goes from 3 to 4.
        fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        await Api.PostAsync("api/recovery/send", new { email = known });
        await MailsDoneAsync();
        Assert.Equal(4, MailsTo(known));
    }

    [StorageFact]
    public async Task WrongPasswordsMakeTheAccountWaitAndThenTheRightOneWorks()
    {
        var email = $"guess-{Guid.NewGuid():N}@example.org";
        await Api.PostAsync("api/register/email", new { email, password = "right12" });
        // The first ten wrong passwords are each answered as plain wrong credentials; the wait
        // shows from the next attempt on.
        for (var i = 0; i < 10; i++)
            AssertError(await Api.PostAsync("api/login/email", new { email, password = "wrong" + i }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidCredentials);

        fixture.Clock.Advance(TimeSpan.FromMinutes(4));
        // During the wait even the right password is refused, so the answer does not tell which
        // guess was correct.
        foreach (var password in new[] { "wrong10", "right12" })
        {
            var refused = await Api.PostAsync("api/login/email", new { email, password });
            AssertError(refused, HttpStatusCode.TooManyRequests, BackendErrorCodes.TooManyAttempts);
            // Six of the ten minutes are left after the four that passed, and 6 * 60 is 360
            // seconds. The second attempt sees the same 360, so trying during the wait does not
            // lengthen it.
            Assert.Equal("360", refused.RetryAfter);
        }
        fixture.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/login/email", new { email, password = "right12" })).Status);
    }

    [StorageFact]
    public async Task FacebookLoginFindsTheAccountOfTheFacebookUser()
    {
        // A random user id keeps this Facebook user apart from those of other tests on the same
        // fixture.
        var fbUser = "fb" + Guid.NewGuid().ToString("N")[..10];
        var first = await Api.PostAsync("api/login/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), createAccount = true });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(fbUser, first.Text("facebookUserId"));
        // The token is requested anew for the same user. createAccount is still true, yet the
        // existing account must be found and not a second one made.
        var again = await Api.PostAsync("api/login/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), createAccount = true });
        Assert.Equal(first.Text("accountId"), again.Text("accountId"));
        Assert.False(again.Body.GetProperty("newlyCreated").GetBoolean());
    }

    [StorageTheory]
    [InlineData(false)] // a token Graph does not know
    [InlineData(true)]  // a real token, but issued for another app
    public async Task FacebookTokensGraphRefusesLogNobodyIn(bool otherApp)
    {
        var token = otherApp ? fixture.Graph.IssueToken("fb-other", appId: "999") : "EAAforged";
        // createAccount is true, so the refusal comes from the token and not from a missing
        // account.
        AssertError(await Api.PostAsync("api/login/facebook", new { accessToken = token, createAccount = true }),
            HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidFacebookToken);
    }

    [StorageTheory]
    [InlineData("api/login/facebook")]
    [InlineData("api/link/facebook")]
    public async Task AFacebookTokenThatCannotBeAHeaderIsRefused(string path)
    {
        // The link call needs a signed-in player; the login call is sent the same ticket so that
        // one test body fits both paths.
        var player = await Api.NewGuestAsync();
        // A line break inside a header value would start a new header line. Such a token must be
        // answered as a bad request, not as a token that Graph refused.
        var token = fixture.Graph.IssueToken("fb-split") + "\r\nX-Injected: 1";
        AssertError(await Api.PostAsync(path, new { accessToken = token, createAccount = true }, player.Ticket), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidRequest);
    }

    [StorageFact]
    public async Task LinkingFacebookNeedsForceToTakeItFromAnotherAccount()
    {
        var fbUser = "fb" + Guid.NewGuid().ToString("N")[..10];
        var owner = await Api.PostAsync("api/login/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), createAccount = true });
        var guest = await Api.NewGuestAsync();

        // Without force the link stays with its first owner and the guest gets a conflict.
        AssertError(await Api.PostAsync("api/link/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), forceLink = false }, guest.Ticket),
            HttpStatusCode.Conflict, BackendErrorCodes.FacebookLinkedElsewhere);
        var linked = await Api.PostAsync("api/link/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), forceLink = true }, guest.Ticket);
        Assert.Equal(fbUser, linked.Text("facebookUserId"));

        // With createAccount false this login can only find an existing link, so it shows that the
        // Facebook user now leads to the guest's account.
        var login = await Api.PostAsync("api/login/facebook", new { accessToken = fixture.Graph.IssueToken(fbUser), createAccount = false });
        Assert.Equal(guest.Id, login.Text("accountId"));
        Assert.NotEqual(owner.Text("accountId"), login.Text("accountId"));
    }

    [StorageFact]
    public async Task RecordWritesArePartialPublicAndNeverRemoveKeys()
    {
        var owner = await Api.NewGuestAsync();
        var reader = await Api.NewGuestAsync();
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "5000"), ("Chats", "")), owner.Ticket)).Status);
        // The second write names Coins again but not Chats. The merged record must hold the new
        // Coins, the untouched Chats and the added PlayerName.
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "4000"), ("PlayerName", "Guest123456")), owner.Ticket)).Status);

        var all = await ReadRecordAsync(reader, owner.Id);
        // An empty string is a stored value like any other, so Chats is present and does not count
        // as removed.
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "4000", ["Chats"] = "", ["PlayerName"] = "Guest123456" }, Values(all));
        Assert.True(all.GetProperty("Coins").GetProperty("isPublic").GetBoolean());

        // A requested key that the record lacks is left out of the answer and causes no error.
        var some = await ReadRecordAsync(reader, owner.Id, "?keys=Coins&keys=Missing");
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "4000" }, Values(some));
        // A new account starts with an empty record.
        Assert.Empty(Values(await ReadRecordAsync(reader, reader.Id)));
    }

    [StorageFact]
    public async Task NobodyWritesAnotherPlayersRecordOrReadsWithAForgedTicket()
    {
        var owner = await Api.NewGuestAsync();
        var intruder = await Api.NewGuestAsync();
        await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "5000")), owner.Ticket);

        // The intruder's ticket is valid, so the answer is forbidden and not unauthorized.
        AssertError(await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "99999999")), intruder.Ticket), HttpStatusCode.Forbidden, BackendErrorCodes.NotOwner);
        // The three forgeries are a fresh secret, the real ticket with one character added, and
        // the hash of the real ticket. None of them may open the session.
        foreach (var forged in new[] { SecretHash.NewSecret(), owner.Ticket + "x", SecretHash.Of(owner.Ticket) })
        {
            AssertError(await Api.GetAsync($"api/records/{owner.Id}", forged), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
            AssertError(await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "1")), forged), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
        }
        AssertError(await Api.GetAsync($"api/records/{owner.Id}", ticket: null), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
        // The owner's value must still be 5000 after the refused writes of 99999999 and 1.
        Assert.Equal("5000", Values(await ReadRecordAsync(owner, owner.Id))["Coins"]);
    }

    /// <summary>
    /// Wraps raw member text in a data object without escaping or checking it, so the caller must
    /// pass valid JSON members.
    /// </summary>
    private static string Data(string members) => "{\"data\":{" + members + "}}";

    /// <summary>
    /// Rows that parse but break a record rule expect InvalidRecordUpdate; a number in place of a
    /// string and cut-off JSON expect MalformedRequest. Sizes are a key of 65 characters, a value
    /// of 10,001 and a set of 51 keys, K0 to K50. Several rows put a good change beside the bad
    /// one, so that a partly applied write would show.
    /// </summary>
    public static TheoryData<string, string> BadChangeSets => new()
    {
        // body, expected error code
        { """{"data":{}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Coins":null}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"bad key":"1"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Coins":"1","Kéy":"1"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { Data($"\"{new string('k', 65)}\":\"1\""), BackendErrorCodes.InvalidRecordUpdate },
        { Data($"\"Coins\":\"1\",\"Big\":\"{new string('v', 10_001)}\""), BackendErrorCodes.InvalidRecordUpdate },
        { Data(string.Join(",", Enumerable.Range(0, 51).Select(i => $"\"K{i}\":\"1\""))), BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Coins":"-999999999999999999999999"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Coins":"NaN"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"PlayerName":"Guest1","GamesPlayed":"-1"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Chats":"2"}}""", BackendErrorCodes.InvalidRecordUpdate },
        { """{"data":{"Coins":5}}""", BackendErrorCodes.MalformedRequest },
        { """{"data":""", BackendErrorCodes.MalformedRequest },
    };

    [StorageTheory]
    [MemberData(nameof(BadChangeSets))]
    public async Task BadChangeSetsAreRefusedAndChangeNothing(string body, string code)
    {
        var owner = await Api.NewGuestAsync();
        // Starts from a known value that differs from the "1" in the bad sets, so that any leak of
        // a refused change can be seen.
        await Api.PostAsync($"api/records/{owner.Id}", Changes(("Coins", "5000")), owner.Ticket);
        AssertError(await Api.PostRawAsync($"api/records/{owner.Id}", body, owner.Ticket), HttpStatusCode.BadRequest, code);
        // Compares the whole record, so an added key would fail the test as well as a changed
        // Coins.
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "5000" }, Values(await ReadRecordAsync(owner, owner.Id)));
    }

    [StorageFact]
    public async Task AnOversizedBodyIsRefusedUnread()
    {
        var owner = await Api.NewGuestAsync();
        // 2 << 20 is 2,097,152, so the value alone is 2 MiB of nines.
        var body = Data($"\"Coins\":\"{new string('9', 2 << 20)}\"");
        AssertError(await Api.PostRawAsync($"api/records/{owner.Id}", body, owner.Ticket), HttpStatusCode.RequestEntityTooLarge, BackendErrorCodes.RequestTooLarge);
        // The account was never written to before, so anything found here would have come from the
        // refused body.
        Assert.Empty(Values(await ReadRecordAsync(owner, owner.Id)));
    }

    [StorageFact]
    public async Task ARecordHoldsABoundedNumberOfKeys()
    {
        var owner = await Api.NewGuestAsync();
        for (var batch = 0; batch < 2; batch++)
        {
            // The batches are K0 to K49 and K50 to K99. They are split because a single change set
            // of 51 keys is refused, while 50 pass.
            var changes = Enumerable.Range(batch * 50, 50).Select(i => ($"K{i}", "1")).ToArray();
            Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync($"api/records/{owner.Id}", Changes(changes), owner.Ticket)).Status);
        }
        // This would be key 101, and the record is full at 100.
        AssertError(await Api.PostAsync($"api/records/{owner.Id}", Changes(("OneTooMany", "1")), owner.Ticket), HttpStatusCode.BadRequest, BackendErrorCodes.RecordFull);
        // Overwriting keys it holds is still allowed.
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync($"api/records/{owner.Id}", Changes(("K0", "2")), owner.Ticket)).Status);
        // The refused key was not added and the overwrite made no new one.
        Assert.Equal(100, Values(await ReadRecordAsync(owner, owner.Id)).Count);
    }

    [StorageFact]
    public async Task ReadingAnUnknownAccountOrBadKeysIsAnError()
    {
        var reader = await Api.NewGuestAsync();
        AssertError(await Api.GetAsync("api/records/NOSUCHACCOUNT", reader.Ticket), HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound);
        // %20 decodes to a blank, which is not allowed in a key; the request is refused as a
        // whole, unlike one for a valid key that is merely absent.
        AssertError(await Api.GetAsync($"api/records/{reader.Id}?keys=bad%20key", reader.Ticket), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidKeys);
    }

    [StorageFact]
    public async Task FriendsAreListedWithDisplayNamesAndRemoved()
    {
        var me = await Api.NewGuestAsync();
        var anna = await Api.NewGuestAsync();
        var ben = await Api.NewGuestAsync();
        // A display name equal to the player's own account id is accepted, and the list below must
        // return it in both fields.
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/display-name", new { displayName = anna.Id }, anna.Ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/display-name", new { displayName = "Ben" }, ben.Ticket)).Status);

        Assert.Equal(HttpStatusCode.OK, (await Api.PutAsync($"api/friends/{anna.Id}", me.Ticket)).Status);
        // The clock stands still unless it is advanced, so without this step both friends would
        // carry the same time.
        fixture.Clock.Advance(TimeSpan.FromSeconds(1)); // the list is in the order of adding
        Assert.Equal(HttpStatusCode.OK, (await Api.PutAsync($"api/friends/{ben.Id}", me.Ticket)).Status);
        // The next three adds are refused for different reasons, and the list read afterwards
        // shows that none of them left an entry.
        AssertError(await Api.PutAsync($"api/friends/{anna.Id}", me.Ticket), HttpStatusCode.Conflict, BackendErrorCodes.AlreadyFriends);
        AssertError(await Api.PutAsync($"api/friends/{me.Id}", me.Ticket), HttpStatusCode.BadRequest, BackendErrorCodes.CannotBefriendSelf);
        AssertError(await Api.PutAsync("api/friends/NOSUCHACCOUNT", me.Ticket), HttpStatusCode.NotFound, BackendErrorCodes.AccountNotFound);

        var list = (await Api.GetAsync("api/friends", me.Ticket)).Body.GetProperty("friends").EnumerateArray()
            .Select(f => (f.GetProperty("accountId").GetString(), f.GetProperty("displayName").GetString())).ToList();
        Assert.Equal([(anna.Id, anna.Id), (ben.Id, "Ben")], list);
        // Adding a friend works in one direction: the other player's list stays empty.
        Assert.Empty((await Api.GetAsync("api/friends", anna.Ticket)).Body.GetProperty("friends").EnumerateArray());

        Assert.Equal(HttpStatusCode.OK, (await Api.DeleteAsync($"api/friends/{anna.Id}", me.Ticket)).Status);
        // Removing the same friend twice is an error the second time, and the other friend stays
        // listed.
        AssertError(await Api.DeleteAsync($"api/friends/{anna.Id}", me.Ticket), HttpStatusCode.NotFound, BackendErrorCodes.NotAFriend);
        Assert.Single((await Api.GetAsync("api/friends", me.Ticket)).Body.GetProperty("friends").EnumerateArray());
    }

    /// <summary>
    /// Besides empty and blank names, the rows hold a tab, a right-to-left override, zero-width
    /// spaces, Hangul fillers and a combining accent with no letter under it. They would show as
    /// nothing or distort the text around them.
    /// </summary>
    [StorageTheory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tab\tname")]
    [InlineData("\u202Eexe.gnp")]
    [InlineData("\u200B\u200B")]
    [InlineData("\u3164\u3164")]
    [InlineData("\u0301")]
    public async Task BadDisplayNamesAreRefused(string name) =>
        AssertError(await Api.PostAsync("api/display-name", new { displayName = name }, (await Api.NewGuestAsync()).Ticket),
            HttpStatusCode.BadRequest, BackendErrorCodes.InvalidDisplayName);

    [StorageFact]
    public async Task RealtimeTokensCarryTheAccountAndOnlyThisServersKeyIsAccepted()
    {
        var player = await Api.NewGuestAsync();
        var options = fixture.Server.Services.GetRequiredService<ServerOptions>();
        var tokens = fixture.Server.Services.GetRequiredService<RealtimeTokenService>();

        AssertError(await Api.PostAsync("api/realtime/token", new { appId = "some-other-app" }, player.Ticket), HttpStatusCode.BadRequest, BackendErrorCodes.UnknownApplication);
        // Blanks around the app id are trimmed before it is compared, so this request succeeds
        // where another id is refused.
        var answer = await Api.PostAsync("api/realtime/token", new { appId = "  " + options.RoomAppId + " " }, player.Ticket);
        Assert.True(tokens.TryValidate(answer.Text("token"), options.RoomAppId, out var accountId, out _));
        Assert.Equal(player.Id, accountId);

        // A second service with the same options but its own random 32-byte key stands for another
        // server.
        var otherKey = new RealtimeTokenService(options, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeProvider.System);
        // Account, app id and session are those of the real player, so the key is what makes this
        // token fail, as the error text confirms.
        Assert.False(tokens.TryValidate(otherKey.Issue(player.Id, options.RoomAppId, Auth.SessionStore.IdOf(player.Ticket)), options.RoomAppId, out _, out var error));
        Assert.Equal("bad token signature", error);
    }

    [StorageFact]
    public async Task LogoutEndsTheSessionAndUnknownCallsGetAnErrorBody()
    {
        var player = await Api.NewGuestAsync();
        // A path that matches no call still answers with the usual JSON error, so clients can
        // parse it like the others.
        AssertError(await Api.GetAsync("api/no-such-call", player.Ticket), HttpStatusCode.NotFound, BackendErrorCodes.UnknownCall);
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/logout", null, player.Ticket)).Status);
        // The ticket worked for the logout itself and must be refused right after it.
        AssertError(await Api.GetAsync("api/friends", player.Ticket), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
    }

    [StorageFact]
    public async Task LoginTokensLogInUntilRevoked()
    {
        var player = await Api.NewGuestAsync();
        // Issuing a login token needs a session; logging in with one does not, as the call below
        // without a ticket shows.
        AssertError(await Api.PostAsync("api/login-token/issue", null), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
        var token = (await Api.PostAsync("api/login-token/issue", null, player.Ticket)).Text("token");

        var login = await Api.PostAsync("api/login/token", new { token });
        Assert.Equal(player.Id, login.Text("accountId"));
        // The token opens a new session and does not hand back the ticket it was issued under.
        Assert.NotEqual(player.Ticket, login.Text("sessionTicket"));

        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/login-token/revoke", new { token })).Status);
        // A revoked token is not found by a second revoke and is unauthorized at login, while an
        // empty token is a bad request.
        AssertError(await Api.PostAsync("api/login-token/revoke", new { token }), HttpStatusCode.NotFound, BackendErrorCodes.InvalidLoginToken);
        AssertError(await Api.PostAsync("api/login/token", new { token }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidLoginToken);
        AssertError(await Api.PostAsync("api/login/token", new { token = "" }), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidRequest);
    }

    [StorageFact]
    public async Task AnOlderSchemaIsUpgradedOnStart()
    {
        // Take the database back to version 1, which had no login tokens.
        await using (var scope = fixture.Server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
            // The statements go straight to the database of the running server. The quoted names
            // keep their capitals, which PostgreSQL would otherwise fold to lower case.
            await db.Database.ExecuteSqlRawAsync("DROP TABLE \"LoginTokens\"");
            await db.Database.ExecuteSqlRawAsync("UPDATE \"Schema\" SET \"Version\" = 1");
        }
        // This account is made while the old schema is in place, so its use after the restart
        // shows that the upgrade keeps existing data.
        var player = await Api.NewGuestAsync();

        // The upgrade runs as the server starts, so the restart is what puts it to work.
        await fixture.RestartAsync();

        await using (var scope = fixture.Server.Services.CreateAsyncScope())
            Assert.Equal(SchemaUpgrader.CurrentVersion, (await scope.ServiceProvider.GetRequiredService<BackendDb>().Schema.SingleAsync()).Version);
        // Issuing and using a token needs the dropped table, so this shows that the table is back
        // and not just the version number.
        var token = (await Api.PostAsync("api/login-token/issue", null, player.Ticket)).Text("token");
        Assert.Equal(player.Id, (await Api.PostAsync("api/login/token", new { token })).Text("accountId"));
    }

    [StorageFact]
    public async Task ASessionExpiresOnlyAfterItsLifetimeUnused()
    {
        var idle = await Api.NewGuestAsync();
        var active = await Api.NewGuestAsync();
        // Each use renews the session. Counted from its start, the active one would be long past
        // the 24.1 hours that end it below.
        for (var i = 0; i < 4; i++) // 52 hours in all, the active session used every 13
        {
            fixture.Clock.Advance(TimeSpan.FromHours(13));
            Assert.Equal(HttpStatusCode.OK, (await Api.GetAsync("api/friends", active.Ticket)).Status);
        }
        AssertError(await Api.GetAsync("api/friends", idle.Ticket), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
        // Left unused for 24.1 hours, the session that outlived 52 hours of regular use ends as
        // well.
        fixture.Clock.Advance(TimeSpan.FromHours(24.1));
        AssertError(await Api.GetAsync("api/friends", active.Ticket), HttpStatusCode.Unauthorized, BackendErrorCodes.NotAuthenticated);
    }

    [StorageFact]
    public async Task ExpiredSessionsAreSweptInTheBackgroundAndLiveOnesStay()
    {
        var idle = await Api.NewGuestAsync();
        fixture.Clock.Advance(TimeSpan.FromHours(25));
        // Created after the clock moved, so this session is new while the idle one is 25 hours
        // old.
        var live = await Api.NewGuestAsync();
        // Expiry alone does not delete the row; it stays in the database until a sweep.
        Assert.Equal(1, await SessionRowsAsync(idle.Id));

        // The database is shared with other tests, whose expired sessions may be swept too, so the
        // count is at least one and not exactly one. The sweep is called directly to avoid waiting
        // for its background run.
        Assert.True(await fixture.Server.Services.GetRequiredService<Kestrune.Server.Auth.SessionSweep>().SweepOnceAsync(CancellationToken.None) >= 1);
        Assert.Equal(0, await SessionRowsAsync(idle.Id));
        Assert.Equal(1, await SessionRowsAsync(live.Id));
        Assert.Equal(HttpStatusCode.OK, (await Api.GetAsync("api/friends", live.Ticket)).Status);
    }

    /// <summary>
    /// Counts the rows in the database itself, since the API answers an expired session and a
    /// deleted one alike. The scope gives the query its own context and disposes it afterwards.
    /// </summary>
    private async Task<int> SessionRowsAsync(string accountId)
    {
        await using var scope = fixture.Server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Kestrune.Server.Storage.BackendDb>();
        return await db.Sessions.CountAsync(s => s.AccountId == accountId);
    }

    [StorageFact]
    public async Task ResetCodesAndLoginTokensExpire()
    {
        var email = $"expiry-{Guid.NewGuid():N}@example.org";
        var ticket = (await Api.PostAsync("api/register/email", new { email, password = "before1" })).Text("sessionTicket");
        var loginToken = (await Api.PostAsync("api/login-token/issue", null, ticket)).Text("token");
        await Api.PostAsync("api/recovery/send", new { email });
        // The code must be read before the clock moves, so that it is a genuine code that fails
        // because of its age.
        var code = await ResetCodeSentToAsync(email);

        // 61 minutes are past the life of a reset code but well within that of a login token,
        // which still works two lines below.
        fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        AssertError(await Api.PostAsync("api/recovery/reset", new { email, code, newPassword = "after12" }), HttpStatusCode.BadRequest, BackendErrorCodes.InvalidCode);
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync("api/login/token", new { token = loginToken })).Status);
        // The token was last used just before this step, so it is refused even if its 90 days are
        // counted from that use.
        fixture.Clock.Advance(TimeSpan.FromDays(90));
        AssertError(await Api.PostAsync("api/login/token", new { token = loginToken }), HttpStatusCode.Unauthorized, BackendErrorCodes.InvalidLoginToken);
    }

    [StorageFact]
    public async Task AccountsRecordsFriendsAndSessionsSurviveARestart()
    {
        var customId = Guid.NewGuid().ToString();
        var owner = await Api.PostAsync("api/login/custom", new { customId, createAccount = true });
        // This ticket is issued before the restart and used after it, which works because sessions
        // are kept in storage and not just in memory.
        var ticket = owner.Text("sessionTicket");
        var id = owner.Text("accountId");
        var friend = await Api.NewGuestAsync();
        await Api.PostAsync($"api/records/{id}", Changes(("Coins", "4321")), ticket);
        await Api.PutAsync($"api/friends/{friend.Id}", ticket);

        await fixture.RestartAsync();

        Assert.Equal("4321", Values(await ReadRecordAsync(new TestPlayer(id, ticket), id))["Coins"]);
        Assert.Single((await Api.GetAsync("api/friends", ticket)).Body.GetProperty("friends").EnumerateArray());
        // createAccount is true again, so a lost account would be made anew; the same id and
        // newlyCreated false show that it was found.
        var again = await Api.PostAsync("api/login/custom", new { customId, createAccount = true });
        Assert.Equal(id, again.Text("accountId"));
        Assert.False(again.Body.GetProperty("newlyCreated").GetBoolean());
    }
}

/// <summary>
/// xUnit creates one SqliteFixture for this class and passes it to each test, so the inherited
/// tests run against the same server and database.
/// </summary>
public sealed class SqliteBackendApiTests(SqliteFixture fixture) : BackendApiSuite(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Runs the same inherited tests with PostgreSQL as the storage, on a fixture separate from the
/// SQLite one.
/// </summary>
public sealed class PostgresBackendApiTests(PostgresFixture fixture) : BackendApiSuite(fixture), IClassFixture<PostgresFixture>, IRequiresPostgres;
