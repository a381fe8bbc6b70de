using Kestrune.Engine;
using Kestrune.Net.Voice;
using Kestrune.Platform;

namespace Kestrune.Server.Tests.Voice;

/// <summary>
/// One client's voice looped into itself on a manual clock: the pipeline's outgoing frames come back as received
/// from the senders the test names, through whatever <see cref="Deliver"/> does to them on the way (loss, reordering).
/// The speakers play on the headless audio, which keeps what they would have played.
/// </summary>
public sealed class VoiceLoop : IDisposable
{
    private readonly List<byte[]> _outgoing = [];
    private int _sequence;

    public VoiceLoop(short[] signal)
    {
        Microphone = new HeadlessMicrophone(() => Now, signal);
        Pipeline = new VoicePipeline(Microphone, sender => Speakers[sender] = new AudioVoiceSpeaker(Audio), _outgoing.Add);
    }

    public double Now { get; private set; }

    public HeadlessMicrophone Microphone { get; }

    public HeadlessAudio Audio { get; } = new();

    public Dictionary<int, AudioVoiceSpeaker> Speakers { get; } = [];

    public VoicePipeline Pipeline { get; }

    /// <summary>The senders each outgoing frame comes back from.</summary>
    public int[] Senders { get; init; } = [1];

    /// <summary>What the relay does to the frames of one tick (sequence, bytes) before they arrive; by default nothing.</summary>
    public Func<List<(int Sequence, byte[] Packet)>, IEnumerable<(int Sequence, byte[] Packet)>> Deliver { get; init; } =
        frames => frames;

    public int SentCount { get; private set; }

    /// <summary>What the jitter buffers did with each arriving frame.</summary>
    public List<JitterArrival> Arrivals { get; } = [];

    /// <summary>The clock when each sender's speaker first played, for the delay from microphone to speaker.</summary>
    public Dictionary<int, double> FirstPlayedAt { get; } = [];

    /// <summary>Runs <paramref name="seconds"/> of engine frames of 10 ms each (bounded).</summary>
    public void Run(double seconds)
    {
        var steps = (int)Math.Round(seconds / 0.01);
        for (var i = 0; i < steps; i++)
        {
            Now += 0.01;
            Pipeline.Update(Now);
            var frames = _outgoing.Select(p => (_sequence++, p)).ToList();
            SentCount += frames.Count;
            _outgoing.Clear();
            foreach (var (sequence, packet) in Deliver(frames))
                foreach (var sender in Senders)
                    Arrivals.Add(Pipeline.Receive(sender, sequence, packet));
            foreach (var sender in Senders)
                if (!FirstPlayedAt.ContainsKey(sender) && Played(sender).Count > 0)
                    FirstPlayedAt[sender] = Now;
        }
    }

    /// <summary>What the speaker of <paramref name="sender"/> played (nothing when no frame of theirs came).</summary>
    public IReadOnlyList<short> Played(int sender) =>
        Speakers.TryGetValue(sender, out var s) ? ((HeadlessPcmStream)s.Stream).Samples : [];

    public void Dispose() => Pipeline.Dispose();
}
