/*
 * Feeds raw Graph answers to the static readers of FacebookGraphAnswers and compares what they
 * extract, with malformed and partial JSON included.
 */
using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class FacebookGraphAnswersTests
{
    /// <summary>
    /// A wrong type, a wrong outer shape, broken text and an empty answer must each give null
    /// instead of an exception.
    /// </summary>
    [Theory]
    // answer, name read, picture url read
    [InlineData("""{"name":"Ann","picture":{"data":{"url":"http://p/a.png"}}}""", "Ann", "http://p/a.png")]
    [InlineData("""{"name":7,"picture":{"data":"x"}}""", null, null)]
    [InlineData("""["name"]""", null, null)]
    [InlineData("not json", null, null)]
    [InlineData("", null, null)]
    public void Name_and_picture_are_read_from_their_fields_and_anything_else_reads_as_absent(string json, string? name, string? url)
    {
        Assert.Equal(name, FacebookGraphAnswers.Name(json));
        Assert.Equal(url, FacebookGraphAnswers.PictureUrl(json));
    }

    [Fact]
    public void Invitable_friends_keep_the_list_order_and_leave_out_entries_without_an_id()
    {
        var friends = FacebookGraphAnswers.InvitableFriends("""
            {"data":[{"id":"f1","name":"Ola","picture":{"data":{"url":"http://p/1"}}},{"name":"No id"},{"id":"f3"},7]}
            """);

        // The entry without an id and the bare number are dropped, while f3 stays, with empty
        // strings for its missing name and picture.
        Assert.Equal([new InvitableFriend("Ola", "f1", "http://p/1"), new InvitableFriend("", "f3", "")], friends);
        // An object where the list belongs counts as no friends.
        Assert.Empty(FacebookGraphAnswers.InvitableFriends("""{"data":{}}"""));
    }

    [Fact]
    public void A_friends_picture_path_asks_for_the_92_pixel_square()
    {
        Assert.Equal("/fb-9/picture?type=square&height=92&width=92", FacebookGraphAnswers.SquarePicturePath("fb-9"));
    }
}
