using System.Globalization;

namespace Kestrune.Online;

/// <summary>
/// An invitation to a private table, as a private chat message: the marker word, the inviter's name, the stake
/// and the room code, separated by semicolons.
/// </summary>
public sealed record Invitation(string Sender, string Name, int Stake, string Code)
{
    public const string Word = "INVITE_TO_PLAY_PRIVATE";
    public const char Separator = ';';

    /// <summary>The text sent: the word, the inviter's name, then the caller's stake and code.</summary>
    public static string Text(string name, string message) => Word + Separator + name + Separator + message;

    /// <summary>The stake-and-code part the friends list passes as the message.</summary>
    public static string Message(int stake, string code) => stake.ToString(CultureInfo.InvariantCulture) + Separator + code;

    /// <summary>Any text holding the word is meant as an invitation, wherever the word stands.</summary>
    public static bool IsInvitation(string text) => text.Contains(Word, StringComparison.Ordinal);

    /// <summary>
    /// The invitation in a message, or null when it is none or cannot be read: a missing field or a stake that is no
    /// number would otherwise open a dialog that joins nothing.
    /// </summary>
    public static Invitation? Parse(string sender, string text)
    {
        if (!IsInvitation(text))
            return null;
        var fields = text.Split(Separator);
        if (fields.Length < 4 || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stake))
            return null;
        return new Invitation(sender, fields[1], stake, fields[3]);
    }
}
