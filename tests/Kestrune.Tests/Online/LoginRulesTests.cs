/*
 * Covers the rules for guest names and registration input, and the file that keeps login
 * credentials. The rule tests call static methods directly, while the store tests work on a real
 * temporary folder that each one deletes again in a finally block.
 */
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

public class LoginRulesTests
{
    [Fact]
    public void GuestName_IsGuestAndSixDigitsNeverNine()
    {
        // The fixed seed makes the run repeatable.
        var random = new GameRandom(21);
        var digits = new HashSet<char>();
        for (var i = 0; i < 3000; i++)
        {
            var name = LoginRules.GuestName(random);
            Assert.Matches(@"^Guest[0-8]{6}$", name);
            digits.UnionWith(name[5..]);
        }
        // 3000 names give 18000 digits, so the collected set shows that 0 to 8 all occur as well
        // as that 9 does not.
        Assert.Equal("012345678", string.Concat(digits.Order()));
    }

    /// <summary>
    /// Six characters are the shortest password accepted: "123456" passes and "12345" fails.
    /// </summary>
    [Theory]
    // e-mail, password, nickname, accepted
    [InlineData("ann@example.com", "secret1", "Ann", true)]
    [InlineData("a.b-c+d@mail.example.co", "123456", "x", true)]
    [InlineData("ann@[192.168.0.1]", "123456", "x", true)]
    [InlineData("\"quoted name\"@example.com", "123456", "x", true)]
    [InlineData("ann@example.com", "12345", "Ann", false)]
    [InlineData("ann@example.com", "secret1", "", false)]
    [InlineData("ann.@example.com", "secret1", "Ann", false)]
    [InlineData("ann..b@example.com", "secret1", "Ann", false)]
    [InlineData("ann@example", "secret1", "Ann", false)]
    [InlineData("ann@example.c", "secret1", "Ann", false)]
    [InlineData("annexample.com", "secret1", "Ann", false)]
    [InlineData("", "secret1", "Ann", false)]
    public void Registration_NeedsAnAddressALongerPasswordAndANickname(string email, string password, string nickname, bool accepted) =>
        Assert.Equal(accepted, LoginRules.IsValidRegistration(email, password, nickname));

    /// <summary>
    /// The 262-character input invites heavy backtracking in a pattern match. No time limit is set
    /// here, so a hang would stall the run instead of failing it.
    /// </summary>
    [Fact]
    public void Email_ACraftedLongAddressIsRefusedNotHung() =>
        Assert.False(LoginRules.IsValidEmail(new string('a', 60) + "@" + string.Concat(Enumerable.Repeat("a-", 100)) + "!"));

    [Fact]
    public void FileCredentialStore_KeepsValuesInAFileOnlyTheUserCanRead()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-cred-");
        try
        {
            // The "sub" folder does not exist yet, so the store has to create it.
            var path = Path.Combine(folder.FullName, "sub", "credentials.json");
            var store = new FileCredentialStore(path);
            store.Set("email_account", "ann@example.com");
            store.Set("login_token", "t0k3n");
            store.Remove("login_token");

            // A second store on the same path shows that the values come from the file, not from
            // the first store's memory.
            var again = new FileCredentialStore(path);
            Assert.Equal("ann@example.com", again.Get("email_account"));
            Assert.Null(again.Get("login_token"));
            // Unix file modes are not supported on Windows, so the check is skipped there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void FileCredentialStore_AnUnreadableFileMeansNoStoredLogin()
    {
        var folder = Directory.CreateTempSubdirectory("kestrune-cred-");
        try
        {
            var path = Path.Combine(folder.FullName, "credentials.json");
            // Broken JSON must read as an absent value, not throw.
            File.WriteAllText(path, "{ not json");
            Assert.Null(new FileCredentialStore(path).Get("email_account"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
