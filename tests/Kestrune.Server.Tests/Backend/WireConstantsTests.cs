/*
 * Pins what clients read off the wire: the error code strings, the JSON form of an error body and
 * the app version. ErrorCodes sets the constants beside their literal strings; a theory compares
 * the pairs, and a reflection test checks that the table and BackendErrorCodes hold the same
 * strings. A new code therefore needs a new row here.
 */
using System.Reflection;
using System.Text.Json;
using Kestrune.Protocol;
using Kestrune.Protocol.Backend;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// The strings shipped clients depend on. The other tests name the constants, so they would follow a changed value;
/// these pin the values themselves.
/// </summary>
public class WireConstantsTests
{
    // constant, its string on the wire
    public static readonly TheoryData<string, string> ErrorCodes = new()
    {
        { BackendErrorCodes.MalformedRequest, "malformed_request" },
        { BackendErrorCodes.UnknownCall, "unknown_call" },
        { BackendErrorCodes.RequestTooLarge, "request_too_large" },
        { BackendErrorCodes.RequestFailed, "error" },
        { BackendErrorCodes.InternalError, "internal_error" },
        { BackendErrorCodes.NotAuthenticated, "not_authenticated" },
        { BackendErrorCodes.InvalidRequest, "invalid_request" },
        { BackendErrorCodes.InvalidInput, "invalid_input" },
        { BackendErrorCodes.InvalidCustomId, "invalid_custom_id" },
        { BackendErrorCodes.InvalidCredentials, "invalid_credentials" },
        { BackendErrorCodes.InvalidFacebookToken, "invalid_facebook_token" },
        { BackendErrorCodes.InvalidLoginToken, "invalid_login_token" },
        { BackendErrorCodes.InvalidCode, "invalid_code" },
        { BackendErrorCodes.TooManyAttempts, "too_many_attempts" },
        { BackendErrorCodes.TooManyRequests, "too_many_requests" },
        { BackendErrorCodes.AccountNotFound, "account_not_found" },
        { BackendErrorCodes.EmailTaken, "email_taken" },
        { BackendErrorCodes.FacebookLinkedElsewhere, "facebook_linked_elsewhere" },
        { BackendErrorCodes.InvalidDisplayName, "invalid_display_name" },
        { BackendErrorCodes.UnknownApplication, "unknown_application" },
        { BackendErrorCodes.InvalidKeys, "invalid_keys" },
        { BackendErrorCodes.NotOwner, "not_owner" },
        { BackendErrorCodes.InvalidRecordUpdate, "invalid_record_update" },
        { BackendErrorCodes.RecordFull, "record_full" },
        { BackendErrorCodes.CannotBefriendSelf, "cannot_befriend_self" },
        { BackendErrorCodes.NotAFriend, "not_a_friend" },
        { BackendErrorCodes.AlreadyFriends, "already_friends" },
        { BackendErrorCodes.NetworkError, "network_error" },
    };

    [Theory]
    [MemberData(nameof(ErrorCodes))]
    public void ErrorCode_KeepsItsWireString(string constant, string wire) => Assert.Equal(wire, constant);

    [Fact]
    public void EveryErrorCode_IsPinned()
    {
        // GetRawConstantValue throws for a field that is not a constant, so a public static field
        // of another kind in BackendErrorCodes would fail this test.
        var declared = typeof(BackendErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!).Order();

        // Both sides are sorted, so the order of declaration does not matter, but a missing, extra
        // or repeated string does. A new constant without a row makes the declared list one longer
        // than the table.
        Assert.Equal(ErrorCodes.Select(row => (string)row[1]).Order(), declared);
    }

    [Fact]
    public void ErrorBody_IsErrorAndMessage()
    {
        // The web defaults write property names in camel case, hence the lower-case error and
        // message. The raw text is compared, so the order of the two properties is pinned too.
        var json = JsonSerializer.Serialize(new ErrorResponse(BackendErrorCodes.NotOwner, "no"), new JsonSerializerOptions(JsonSerializerDefaults.Web));

        Assert.Equal("""{"error":"not_owner","message":"no"}""", json);
    }

    [Fact]
    public void AppVersion_IsTheShippedGames() => Assert.Equal("1.4", DeploymentDefaults.AppVersion);
}
