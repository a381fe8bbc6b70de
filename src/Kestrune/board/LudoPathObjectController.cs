using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Board;

/// <summary>
/// One square of the board: an invisible marker over the board picture. The same square is part of the routes of
/// every seat that passes over it, so its list of pawns is where pawns of different seats meet.
/// </summary>
public sealed class LudoPathObjectController : Component, IBoardSquare
{
    /// <summary>The pawns standing on the square, in order of arrival.</summary>
    public List<LudoPawnController> pawns = [];

    /// <summary>A safe square: no captures and no joints happen on it.</summary>
    public bool isProtectedPlace;

    /// <summary>The square's centre in the space the pawns move in (the board's).</summary>
    public Vector2 Position => GameObject.LocalPosition;

    bool IBoardSquare.IsProtected => isProtectedPlace;

    IReadOnlyList<IBoardPawn> IBoardSquare.Occupants => pawns;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    protected override void Start()
    {
        if (GetComponent<Image>() is { } picture)
        {
            picture.Enabled = false;
        }
    }
}
