using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A plain WebSocket upgrade to one of the gateway's paths, read from a connection's request head before any HTTP
/// parsing. Only the ordinary shape is taken (GET, origin-form target, HTTP/1.1, one Host, the upgrade headers,
/// no body, no folded or odd lines); anything else is left to the HTTP stack, which serves or refuses it as ever.
/// </summary>
internal sealed record UpgradeRequest(string Path, string Key, string? ForwardedFor)
{
    /// <summary>A longer head is left to Kestrel, whose limits judge it; a client of ours sends a few hundred bytes.</summary>
    public const int MaxHeadBytes = 8 * 1024;

    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>The length of the request head (its blank line included), or -1 while it has not all come.</summary>
    public static int HeadLength(ReadOnlySpan<byte> received)
    {
        var end = received.IndexOf(HeadEnd);
        return end < 0 ? -1 : end + HeadEnd.Length;
    }

    /// <summary>The upgrade the head asks for, or null when it is anything else.</summary>
    public static UpgradeRequest? Parse(ReadOnlySpan<byte> head, IReadOnlyCollection<string> paths)
    {
        // Latin-1, as HTTP reads header bytes; a byte the parser would refuse is left for it to refuse.
        foreach (var b in head)
            if (b is 0 or >= 0x7f) return null;
        var lines = Encoding.ASCII.GetString(head[..^HeadEnd.Length]).Split("\r\n");
        if (lines[0].Split(' ') is not ["GET", var target, "HTTP/1.1"] || !target.StartsWith('/') || target.Contains('%')) return null;
        var path = target.Split('?', 2)[0];
        if (paths.FirstOrDefault(p => p.Equals(path, StringComparison.OrdinalIgnoreCase)) is not { } gatewayPath) return null;

        var hosts = 0;
        bool upgrade = false, connectionUpgrade = false, version = false;
        string? key = null;
        List<string>? forwarded = null;
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0 || line.AsSpan(0, colon).ContainsAny(" \t")) return null;
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            switch (name.ToLowerInvariant())
            {
                case "host": hosts++; break;
                case "upgrade": upgrade = value.Equals("websocket", StringComparison.OrdinalIgnoreCase); break;
                case "connection": connectionUpgrade = Tokens(value).Contains("upgrade", StringComparer.OrdinalIgnoreCase); break;
                case "sec-websocket-version": version = value == "13"; break;
                case "sec-websocket-key":
                    if (key is not null || !IsKey(value)) return null;
                    key = value;
                    break;
                case "x-forwarded-for": (forwarded ??= []).Add(value); break;
                case "content-length" or "transfer-encoding": return null;
            }
        }
        return hosts == 1 && upgrade && connectionUpgrade && version && key is not null
            ? new UpgradeRequest(gatewayPath, key, forwarded is null ? null : string.Join(", ", forwarded))
            : null;
    }

    private static string[] Tokens(string value) => value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static bool IsKey(string value)
    {
        Span<byte> nonce = stackalloc byte[16];
        return Convert.TryFromBase64String(value, nonce, out var length) && length == 16;
    }

    /// <summary>The server's answer that switches the connection to the WebSocket protocol.</summary>
    public byte[] Response()
    {
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(Key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        return Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");
    }
}
