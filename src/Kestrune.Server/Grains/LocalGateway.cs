namespace Kestrune.Server.Grains;

/// <summary>
/// This silo's own gateway as its grains reach it without a message. A push to a session connected here costs no
/// Orleans message, invokable or delivery of its own; sessions on other silos are pushed to through their observer.
/// </summary>
internal interface ILocalGateway
{
    /// <summary>Where the session's pushes go when it is connected to this silo; null when it is elsewhere or gone.</summary>
    IPushSink? Find(SessionAddress address);
}

/// <summary>One session's pushes from one grain, numbered as <see cref="PushTarget"/> numbers them; any thread.</summary>
internal interface IPushSink
{
    /// <summary>Takes over one hold of <paramref name="frame"/>: released once written, or at once when dropped.</summary>
    void Accept(long sequence, SharedFrame frame);
}
