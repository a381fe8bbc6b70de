/*
 * Listens on a loopback port picked by the system and speaks enough SMTP for a mail sender to
 * deliver to it, so that tests can read back what was sent. Start opens the listener and launches
 * one accept loop, which serves connections one after another and puts a recipient and body pair
 * on the Messages queue at a finished DATA command. The mood given at construction decides whether
 * the dialogue runs, is refused, hangs or is cut at QUIT. Port has its real value after Start, and
 * DisposeAsync cancels the shared token, stops the listener and waits for the loop to end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Server.Tests.Backend;

/// <summary>How the stand-in meets a connection.</summary>
public enum SmtpMood
{
    /// <summary>Takes every message.</summary>
    Accepting,
    /// <summary>Turns the connection away at once (554).</summary>
    Refusing,
    /// <summary>Says nothing until it is disposed, like a server that hangs.</summary>
    Silent,
    /// <summary>Takes every message, then drops the line at QUIT without a word.</summary>
    HangsUpAtQuit,
}

/// <summary>A plain SMTP server on loopback (no TLS, no login) that keeps every message it is given.</summary>
public sealed class SmtpStandIn(SmtpMood mood = SmtpMood.Accepting) : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ConcurrentQueue<(string Recipient, string Data)> Messages { get; } = new();
    /// <summary>
    /// Before Start the endpoint still holds the requested port 0; the system's choice shows once
    /// the listener is bound.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private Task _accepting = Task.CompletedTask;

    public SmtpStandIn Start()
    {
        _listener.Start();
        _accepting = AcceptAsync();
        return this;
    }

    private async Task AcceptAsync()
    {
        // Cancelling the token makes the pending accept or read throw, which is how the loop ends;
        // catching it here lets DisposeAsync await the task without an exception.
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await ServeAsync(client.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException)
        {
        }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { AutoFlush = true, NewLine = "\r\n" };
        if (mood == SmtpMood.Silent)
            await Task.Delay(Timeout.Infinite, _stop.Token);
        if (mood == SmtpMood.Refusing)
        {
            await writer.WriteLineAsync("554 no mail service here");
            return;
        }
        await writer.WriteLineAsync("220 stand-in ready");
        var recipient = "";
        while (await reader.ReadLineAsync(_stop.Token) is { } line)
        {
            var verb = line.Split(' ', ':')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO":
                    await writer.WriteLineAsync("250 stand-in");
                    break;
                case "RCPT":
                    // A later RCPT overwrites the address, so a message with several recipients is
                    // stored under the last one.
                    recipient = line[(line.IndexOf('<') + 1)..line.IndexOf('>')];
                    await writer.WriteLineAsync("250 ok");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    var data = new StringBuilder();
                    // A lone dot ends the message and is not stored; the other lines are joined
                    // with a bare line feed.
                    while (await reader.ReadLineAsync(_stop.Token) is { } dataLine && dataLine != ".")
                        data.Append(dataLine).Append('\n');
                    Messages.Enqueue((recipient, data.ToString()));
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    if (mood == SmtpMood.HangsUpAtQuit)
                    {
                        // Closing the socket with a zero timeout ends the connection, so the
                        // client finds the line gone where it expects 221.
                        stream.Socket.Close(0);
                        return;
                    }
                    await writer.WriteLineAsync("221 bye");
                    return;
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
    }
}
