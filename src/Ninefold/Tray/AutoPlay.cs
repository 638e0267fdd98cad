using System.Numerics;
using Ninefold.Board;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// The game playing itself: picks a tray piece that fits, carries it in a straight line to the
/// first place where it fits, drops it, and after a game over presses try again, for ever. It
/// drives the same dragged piece as a finger does, through <see cref="PlaneView.faceMousePos"/>.
/// </summary>
public sealed class AutoPlay : Component
{
    public const string waitGameOverLog = "Wait game over";

    // The sequence's beats, in game seconds.
    private const float firstWait = 1f;
    private const float pickUpWait = 0.4f;
    private const float carrySeconds = 0.7f;
    private const float afterDropWait = 2.2f;
    private const float nextTurnWait = 1f;
    private const float gameOverWait = 8.5f;
    private const float afterTryAgainWait = 2f;
    private const float beforeNextGameWait = 1f;

    /// <summary>Where the three references below are taken from at start.</summary>
    public required ITrayRegistry registry;

    /// <summary>The game's state, its score and the game-over screen the demo plays through.</summary>
    public required ITrayGame game;

    public Grid grid = null!;
    public NextViewerControl nextViewerCtr = null!;
    public PlaneView planeView = null!;

    /// <summary>Speed factor of the game clock while the demo runs; 1 is normal speed.</summary>
    public int timeScale = 1;

    // The sequence's own state between its steps.
    public NextViewer? chosen;
    public Vector2[] listBlockLocalPos = Array.Empty<Vector2>();
    public Vector2 facePos;
    public Vec2 place = new();
    public float timer;
    public Vector2 startPos;
    public Vector2 correctPos;
    public Vector2 targetPos;
    public float duration;

    /// <summary>Drops the demo has made, accepted or not; for tools that follow it.</summary>
    public int Drops { get; private set; }

    public Routine? StartAutoRoutine { get; private set; }

    protected internal override void OnCopied(Component original)
    {
        listBlockLocalPos = Array.Empty<Vector2>();
        place = new Vec2();
        chosen = null;
    }

    protected internal override void OnFirstFrame()
    {
        Time.TimeScale = timeScale;
        grid = registry.grid;
        nextViewerCtr = registry.nextViewerCtr ?? throw new InvalidOperationException("The demo needs the registry's nextViewerCtr.");
        planeView = registry.planeViewCrt ?? throw new InvalidOperationException("The demo needs the registry's planeViewCrt.");
        planeView.isAuto = true;
        game.DemoPlays();
        StartAutoRoutine = StartRoutine(StartAuto());
    }

    /// <summary>The slot the demo takes: the first of slots 0 and 1 that is shown and fits, else slot 2 untested.</summary>
    public NextViewer ChooseSlot()
    {
        var slots = nextViewerCtr.listView;
        for (int i = 0; i < 2; i++)
        {
            var slot = slots[i];
            if (slot.state == NextViewer.State.Show && !grid.InvalidPlacePattem(slot.listBlock))
                return slot;
        }
        return slots[2];
    }

    private IEnumerator<Wait> StartAuto()
    {
        // Step 0
        yield return Wait.Seconds(firstWait);
        while (true)
        {
            // Step 1, the pick-up
            var slot = ChooseSlot();
            // Right after a restart, before the deal, the tray is empty: there is nothing to carry yet.
            // Behind the pause screen a finger could pick nothing up, and neither does the demo.
            if (slot.listBlock.Count == 0 || !game.IsIngame)
            {
                yield return Wait.Seconds(nextTurnWait);
                continue;
            }
            chosen = slot;
            planeView.selected = slot.index;
            planeView.faceMousePos = slot.Pos + new Vector2(0f, planeView.distanceTouch);
            // A piece still popping in or flying home would be moved back out of its parking place.
            slot.SettleForPickUp();
            planeView.SetPattem(slot.listBlock, slot.Pos, slot.index, slot.scale);
            var pos = slot.Pos;
            listBlockLocalPos = new Vector2[slot.listBlock.Count];
            for (int i = 0; i < listBlockLocalPos.Length; i++)
            {
                var p = slot.listBlock[i].Position;
                listBlockLocalPos[i] = (p - pos) / slot.scale;
            }
            slot.HideAllBlock();
            facePos = nextViewerCtr.listView[planeView.selected].Pos;
            planeView.faceMousePos = facePos + new Vector2(0f, planeView.distanceTouch);
            place = grid.GetPlacePattem(slot.listBlock);
            yield return Wait.Seconds(pickUpWait);

            // Step 2, the start of the carry
            timer = 0f;
            startPos = planeView.faceMousePos;
            correctPos = listBlockLocalPos[0];
            targetPos = new Vector2(place.C - correctPos.X, place.R - correctPos.Y);
            duration = carrySeconds;

            // Step 3, the carry, one step a frame after the frame's follow
            while (timer < duration)
            {
                timer += Time.DeltaTime;
                planeView.faceMousePos = startPos + (targetPos - startPos) * MathF.Min(1f, timer / duration);
                yield return Wait.Frame;
            }
            planeView.faceMousePos = targetPos;
            planeView.PlacePattemGround();
            Drops++;
            // For whoever watches the demo from outside: a window test counts these.
            Engine.Log.Message($"Demo drop {Drops}: score {game.Score}.");
            chosen = null;
            yield return Wait.Seconds(afterDropWait);

            // Step 4
            if (!game.IsGameOver)
            {
                yield return Wait.Seconds(nextTurnWait);
                continue;
            }
            Engine.Log.Message(waitGameOverLog);
            yield return Wait.Seconds(gameOverWait);

            // Step 5
            game.TryAgainButton();
            yield return Wait.Seconds(afterTryAgainWait);

            // Step 6
            yield return Wait.Seconds(beforeNextGameWait);
        }
    }
}
