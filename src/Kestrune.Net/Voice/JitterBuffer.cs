namespace Kestrune.Net.Voice;

/// <summary>What arriving at the jitter buffer did to a frame.</summary>
public enum JitterArrival
{
    Accepted,

    /// <summary>Its place had already been played (or concealed): too late, dropped.</summary>
    Late,

    /// <summary>Already buffered: dropped.</summary>
    Duplicate,

    /// <summary>Far beyond the window (the sender restarted or a long run was lost): the buffer started over there.</summary>
    Restarted,
}

/// <summary>What to play for one 20 ms tick.</summary>
public enum JitterPlay
{
    /// <summary>Nothing: no voice is coming, or the buffer is still filling before the first frame.</summary>
    Nothing,

    Frame,

    /// <summary>A frame is missing: play the decoder's concealment.</summary>
    Conceal,
}

/// <summary>The bounds of the buffer's delay, in 20 ms frames.</summary>
public sealed record JitterSettings(int MinDelay = 2, int InitialDelay = 3, int MaxDelay = 8)
{
    /// <summary>Frames concealed in a row before the voice counts as ended (the sender stopped talking).</summary>
    public int MaxConcealed { get; init; } = 5;

    /// <summary>Frames played without an underrun before the delay shrinks by one frame.</summary>
    public int ShrinkAfter { get; init; } = 250;

    /// <summary>Frames held beyond the delay before the oldest is dropped to catch up.</summary>
    public int Slack { get; init; } = 2;
}

/// <summary>
/// One remote voice's jitter buffer. Frames come with the server's 16-bit wrapping sequence number, in any order;
/// the buffer holds a few frames (its delay) so that late and reordered ones still find their place, plays them one
/// per tick in order, drops late and duplicate ones, and asks for concealment where one is missing. An underrun
/// (nothing left to play) grows the delay by a frame up to <see cref="JitterSettings.MaxDelay"/>; a long steady run
/// shrinks it again down to <see cref="JitterSettings.MinDelay"/>.
/// </summary>
public sealed class JitterBuffer(JitterSettings settings)
{
    // Frames the buffer can hold ahead of the next one to play; 65536 is a multiple, so slots survive the wrap.
    public const int Window = 32;

    private enum State
    {
        Idle,
        Filling,
        Playing,
    }

    private readonly byte[]?[] _slots = new byte[Window][];
    private State _state;
    private bool _anchored;
    private ushort _next;
    // The first sequence not yet played, concealed or skipped; nothing before it may play again.
    private ushort _earliest;
    private bool _anyPlayed;
    private int _buffered;
    private int _concealedInRow;
    private int _steady;

    public JitterBuffer()
        : this(new JitterSettings())
    {
    }

    /// <summary>The delay the buffer fills to before playing, in frames.</summary>
    public int TargetDelay { get; private set; } = settings.InitialDelay;

    /// <summary>Frames held now.</summary>
    public int Buffered => _buffered;

    /// <summary>Frames dropped as late, as duplicates, or to catch up.</summary>
    public int Dropped { get; private set; }

    public JitterArrival Push(int sequence, byte[] frame)
    {
        var seq = (ushort)sequence;
        // After a silence nothing is held: the voice starts again at this frame (what it skipped was never sent).
        if (!_anchored || (_state == State.Idle && _buffered == 0 && Ahead(seq) >= 0))
        {
            _anchored = true;
            _next = seq;
        }
        var ahead = Ahead(seq);
        if (ahead < 0 && CanMoveBack(seq, ahead))
        {
            _next = seq;
            ahead = 0;
        }
        if (ahead < 0)
            return Drop(JitterArrival.Late);
        var result = JitterArrival.Accepted;
        if (ahead >= Window)
        {
            Restart(seq);
            result = JitterArrival.Restarted;
        }
        ref var slot = ref _slots[seq % Window];
        if (slot is not null)
            return Drop(JitterArrival.Duplicate);
        slot = frame;
        _buffered++;
        if (_state == State.Idle)
            _state = State.Filling;
        return result;
    }

    /// <summary>One 20 ms tick: what to play now, with the frame's bytes when it is <see cref="JitterPlay.Frame"/>.</summary>
    public JitterPlay Pop(out byte[]? frame)
    {
        frame = null;
        if (_state == State.Idle)
            return JitterPlay.Nothing;
        if (_state == State.Filling)
        {
            if (Depth() < TargetDelay)
                return Waiting();
            _state = State.Playing;
        }
        if (Depth() > TargetDelay + settings.Slack)
            DropOldest();
        ref var slot = ref _slots[_next % Window];
        if (slot is not null)
        {
            frame = slot;
            slot = null;
            _buffered--;
            Advance();
            _concealedInRow = 0;
            Steady();
            return JitterPlay.Frame;
        }
        if (_buffered == 0)
            return Underrun();
        // Later frames are here but this one is not, a full delay after it was due: it is lost.
        Advance();
        _concealedInRow++;
        return JitterPlay.Conceal;
    }

    // While first filling, a frame from before the first one to arrive (they swapped on the way) leads instead.
    private bool CanMoveBack(ushort seq, int ahead) =>
        _state == State.Filling && _concealedInRow == 0 && Depth() - ahead <= Window
        && (!_anyPlayed || (short)(ushort)(seq - _earliest) >= 0);

    private void Advance()
    {
        _next++;
        _earliest = _next;
        _anyPlayed = true;
    }

    private JitterPlay Waiting()
    {
        // Refilling after an underrun: the voice goes on with concealment while the buffer catches up.
        if (_concealedInRow == 0)
            return JitterPlay.Nothing;
        return ++_concealedInRow > settings.MaxConcealed ? Silence() : JitterPlay.Conceal;
    }

    private JitterPlay Underrun()
    {
        // Nothing to play: the network fell behind our delay. Wait for more, one frame longer than before; the next
        // frame keeps its place, so it still plays when it comes.
        TargetDelay = Math.Min(settings.MaxDelay, TargetDelay + 1);
        _steady = 0;
        _state = State.Filling;
        _concealedInRow = 1;
        return JitterPlay.Conceal;
    }

    private JitterPlay Silence()
    {
        _state = State.Idle;
        _concealedInRow = 0;
        return JitterPlay.Nothing;
    }

    private void Steady()
    {
        if (++_steady < settings.ShrinkAfter)
            return;
        _steady = 0;
        TargetDelay = Math.Max(settings.MinDelay, TargetDelay - 1);
    }

    private void DropOldest()
    {
        ref var slot = ref _slots[_next % Window];
        if (slot is not null)
        {
            slot = null;
            _buffered--;
            Dropped++;
        }
        Advance();
    }

    private void Restart(ushort seq)
    {
        Array.Clear(_slots);
        _buffered = 0;
        _next = seq;
        _state = State.Filling;
        _concealedInRow = 0;
    }

    private JitterArrival Drop(JitterArrival why)
    {
        Dropped++;
        return why;
    }

    private int Ahead(ushort seq) => (short)(ushort)(seq - _next);

    // Frames from the next to play to the furthest one held.
    private int Depth()
    {
        for (var i = Window - 1; i >= 0; i--)
            if (_slots[(ushort)(_next + i) % Window] is not null)
                return i + 1;
        return 0;
    }
}
