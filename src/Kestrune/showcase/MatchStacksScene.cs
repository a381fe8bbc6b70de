using Kestrune.Board;
using Kestrune.Engine;
using Kestrune.Match;

namespace Kestrune.Showcase;

/// <summary>
/// "MatchDemoStacks": a still 4-seat table with pawns set out where the board is hardest to read: stacks of one seat
/// on a square, a home holding three, and a pawn on each square of the top row.
/// </summary>
public static class MatchStacksScene
{
    public const string Name = "MatchDemoStacks";

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene =>
    {
        MatchDemoScene.BuildStill(scene, 3);
        scene.CreateObject("StacksDriver").AddComponent<StacksDriver>();
    });
}

/// <summary>Sets the pawns out once the match has bound them to their seats.</summary>
public sealed class StacksDriver : Component
{
    protected override void Start() => Invoke(nameof(SetOut), 0.2f);

    public void SetOut()
    {
        if (Engine.Find("GameGUIController")?.GetComponent<GameGUIController>() is not { } gui)
            return;
        var pawns = gui.PlayersPawns.Select(h => h.objectsArray.Select(o => o.GetComponent<LudoPawnController>()!).ToArray()).ToArray();
        // Position 0: a pair on a star and one more further on; position 1: three home and one on the top row's
        // right square; position 2: the top row's left and middle squares and a pair in its home column; position 3:
        // one alone on the track.
        Put(pawns[0][0], 8);
        Put(pawns[0][1], 8);
        Put(pawns[0][2], 20);
        foreach (var pawn in pawns[1].Take(3))
            Put(pawn, BoardLayout.RouteLength - 1);
        Put(pawns[1][3], 12);
        Put(pawns[2][0], 49);
        Put(pawns[2][1], 50);
        Put(pawns[2][2], 51);
        Put(pawns[2][3], 51);
        Put(pawns[3][0], 8 + 39);
    }

    private static void Put(LudoPawnController pawn, int step)
    {
        var square = pawn.path[step];
        pawn.currentPosition = step;
        pawn.isOnBoard = true;
        square.AddPawn(pawn);
        pawn.RepositionPawns(square.pawns.Count, step);
    }
}
