using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Board;

/// <summary>
/// Board tests on headless hosts. They touch the process-wide service slots (backend, device), so they share the
/// collection of the shared-state tests.
/// </summary>
[Collection(SharedStateCollection.Name)]
public abstract class BoardTest : IDisposable
{
    /// <summary>Seat A is the local human, the others bots.</summary>
    protected static readonly string[] MeAndBots = ["me", "_BOT1", "_BOT2", "_BOT3"];

    protected static readonly string[] FourBots = ["_BOT0", "_BOT1", "_BOT2", "_BOT3"];

    private readonly List<BoardHarness> _boards = [];

    protected BoardTest()
    {
        RecordingBackend.Install();
    }

    protected HeadlessDevice? Device { get; private set; }

    protected BoardHarness NewBoard(MyGameMode mode, string[]? ids = null, string? myId = "me", int seed = 1, string? botScript = null,
        IBoardEventChannel? channel = null)
    {
        var board = new BoardHarness(mode, ids ?? MeAndBots, myId, seed, botScript, channel ?? new RecordingChannel());
        Device ??= new HeadlessDevice(board.Host.Engine.MainThread, Path.GetTempPath());
        Services.Device = Device;
        _boards.Add(board);
        return board;
    }

    public void Dispose()
    {
        foreach (var board in _boards)
        {
            board.Dispose();
        }

        Services.Backend = null!;
        Services.Device = null!;
        GC.SuppressFinalize(this);
    }
}
