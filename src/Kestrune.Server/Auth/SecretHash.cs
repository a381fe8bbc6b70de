using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Server.Auth;

/// <summary>Random bearer secrets (tickets, codes) and the SHA-256 form in which they are stored and looked up.</summary>
public static class SecretHash
{
    public static string NewSecret(int bytes = 32) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Of(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
