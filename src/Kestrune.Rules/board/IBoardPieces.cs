namespace Kestrune.Board;

/// <summary>What the move rules read of a square: the pawns standing on it, in order of arrival.</summary>
public interface IBoardSquare
{
    bool IsProtected { get; }

    IReadOnlyList<IBoardPawn> Occupants { get; }
}

/// <summary>What the move rules read of a pawn.</summary>
public interface IBoardPawn
{
    /// <summary>Player index of the owning seat.</summary>
    int Seat { get; }

    /// <summary>Index into <see cref="Route"/>; −1 while in base.</summary>
    int Position { get; }

    /// <summary>The other pawn of its joint, or null while single.</summary>
    IBoardPawn? Partner { get; }

    IReadOnlyList<IBoardSquare> Route { get; }
}
