using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// Notes every distinct board this client shows: each pawn's route position, seat by seat in seat order. A move
/// changes the board when it starts (the pawn's target) and again at a capture, so two clients that play the same
/// match note the same list.
/// </summary>
public sealed class BoardRecorder : Component
{
    public List<string> Boards { get; } = [];

    protected override void LateUpdate(float deltaTime)
    {
        if (GameManager.Instance.playerObjects is not { } seats)
            return;
        var board = string.Join(" | ", seats.Select(seat =>
            string.Join(",", LudoGameController.Pawns(seat).Select(p => p.currentPosition))));
        if (Boards.Count == 0 || Boards[^1] != board)
            Boards.Add(board);
    }
}
