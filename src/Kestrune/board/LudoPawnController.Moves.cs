/*
 * Moves a pawn along its route, out of base or back to it, as timed coroutines kept in _hops. Each
 * hop goes through StartHop to MoveDelayed, and the one marked last calls MoveFinished.
 * currentPosition takes its final value as soon as a move starts, while the square's list gains
 * the pawn only on landing, so during a walk the two disagree.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Board;

// Walking: hops from square to square, each its own delayed step, all started at once.
public sealed partial class LudoPawnController
{
    public const float HopEnlargement = 1.2f;

    /// <summary>How high the pawn's head lifts in the middle of a hop, in pawn heights; the pawn itself moves straight.</summary>
    public const float HopLift = 0.16f;

    private readonly List<Coroutine> _hops = [];

    /// <summary>True while a hop of the pawn is under way.</summary>
    public bool IsWalking => _hops.Any(h => h.IsRunning);

    public void GoToStartPosition()
    {
        ShowStackBadge(0);
        rect.BringToFront();
        currentPosition = 0;
        StartHop(0, initPosition, path[0].Position, MoveToStartPositionSpeed, last: true, playSound: true);
    }

    /// <summary>
    /// Needs a pawn on the board, at least one step (landing comes from the last hop) and a route
    /// long enough for all of them.
    /// </summary>
    public void MoveBySteps(int steps)
    {
        var from = path[currentPosition];
        from.RemovePawn(this);
        ShowStackBadge(0);
        if (from.pawns.Count > 0)
        {
            RepositionPawns(from.pawns.Count, currentPosition);
        }

        rect.BringToFront();
        for (int k = 0; k < steps; k++)
        {
            var a = path[currentPosition].Position;
            currentPosition++;
            // The hop number serves as the delay: at 0.13 s per square, a three-step move from 5
            // starts 5→6 at once, 6→7 after 0.13 s and 7→8 after 0.26 s.
            StartHop(k, a, path[currentPosition].Position, singlePathSpeed, last: k == steps - 1, playSound: true);
        }
    }

    /// <summary>Back to base: after a capture, a removal event, or its player leaving.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        _ = callEnd;
        Play(killedPawnSound);
        ShowStackBadge(0);
        rect.BringToFront();
        if (currentPosition >= 0)
        {
            path[currentPosition].RemovePawn(this);
        }

        // A pawn caught mid-walk must not land where it was going.
        foreach (var hop in _hops)
        {
            hop.Stop();
        }

        _hops.Clear();
        // Set before the hop home starts, because MoveFinished takes a negative position to mean
        // base and skips the landing.
        currentPosition = -1;
        isOnBoard = false;
        ShowJointHead(false);
        StartHop(0, rect.LocalPosition, initPosition, MoveToStartPositionSpeed, last: true, playSound: false);
        if (pawnInJoint is { } partner)
        {
            // The partner's link back is cut before the call, otherwise the two pawns would send
            // each other home without end.
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.GoToInitPosition(false);
            pawnInJoint = null;
            mainInJoint = false;
        }
    }

    private void LiftHead(float height)
    {
        foreach (var head in new[] { pawnTop, pawnTopMultiple })
        {
            if (head != null)
            {
                // Subtracting raises the head, as y grows downwards. Both heads move, so whichever
                // is showing follows the hop.
                head.LocalPosition = _headRest - new Vector2(0, height);
            }
        }
    }

    private void StartHop(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        _hops.RemoveAll(h => !h.IsRunning);
        _hops.Add(StartCoroutine(MoveDelayed(delay, from, to, time, last, playSound)));
    }

    private IEnumerator MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        rect.Scale = new Vector2(initScale.X * HopEnlargement, initScale.Y * HopEnlargement);
        if (delay > 0)
        {
            yield return Wait.Seconds(delay * singlePathSpeed);
        }

        if (playSound && sound.Length > 0)
        {
            Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }

        UpdatePosition(from);
        for (float elapsed = 0f; elapsed < time;)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            // Capped at 1 so a long frame cannot overshoot the target. The lift follows a half
            // sine: 0 at the start, the full HopLift at u = 0.5, and back to about 0 at u = 1.
            float u = Math.Min(1f, elapsed / time);
            UpdatePosition(Vector2.Lerp(from, to, u));
            LiftHead(HopLift * rect.Height * MathF.Sin(MathF.PI * u));
        }

        LiftHead(0f);
        if (last)
        {
            MoveFinished();
        }
    }
}
