using System.Collections.Immutable;
using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Tray;

namespace Ninefold.Flow.Tutorials;

/// <summary>
/// The first start's three boards. Each is nearly full and leaves a hole that the one piece in the
/// middle slot fills, clearing lines. On the first two a hand shows the drag and only drops that
/// complete lines are taken; the third is a normal turn that starts the score (and the best) at 0
/// and leads straight into the first real game.
/// </summary>
public sealed class Tutorial : Component
{
    public enum State { Step0 = 0, Step1 = 1, Step2 = 2, Step3 = 3 }

    /// <summary>The middle slot, where every tutorial piece is laid.</summary>
    public const int TutorialSlot = 1;

    /// <summary>Between a solved board and the next one: long enough to watch the lines clear.</summary>
    public const float WaitNextMap = 1.4f;

    // '#' a block; row 8 first, columns 0 to 8 left to right.
    public static readonly ImmutableArray<string> Map1 =
    [
        "..###....", "..###....", "..###....", "..###....", "..###....", ".........", "..###....", "..###....", "..###....",
    ];

    public static readonly ImmutableArray<string> Map2 =
    [
        ".........", ".........", ".........", "##.######", "##.######", "##.######", ".........", ".........", ".........",
    ];

    public static readonly ImmutableArray<string> Map3 =
    [
        "....##...", "....##...", "....##...", "...#.....", "...#.....", "...###...", "....##...", "....##...", "....##...",
    ];

    /// <summary>Where the hand's fingertip ends its drag on maps 1 and 2: the middle of each hole.</summary>
    public static readonly Vector2 Target1 = new(3f, 3f);
    public static readonly Vector2 Target2 = new(2f, 4f);

    /// <summary>The hand: its object's position is the fingertip.</summary>
    public SceneObject finger = null!;

    /// <summary>The hand's picture, a child of <see cref="finger"/>: hidden while a panel covers the board, the hand's loop going on.</summary>
    public SceneObject picture = null!;

    /// <summary>True while a panel the player must answer first (the consent) covers the board.</summary>
    public Func<bool> covered = null!;

    /// <summary>Confetti when the guided boards are done; a scene without it just goes on.</summary>
    public ParticlePlayer? celebration;

    /// <summary>The score pop-ups: a solved board's number and grade go with the board.</summary>
    public ScoreCtr popups = null!;

    /// <summary>A reference of the scene's; nothing is done with it.</summary>
    public SceneObject? circle;

    public float durationMoveUp = 1f;
    public float durationMoveDown = 0.6f;
    public float durationScale = 0.15f;
    public float durationMoveShort = 0.35f;

    /// <summary>The colour index of each board's blocks: one calm colour per board, so the hole is what the eye finds.</summary>
    public int[] mapColors = { 6, 3, 7 };

    public State state;
    public Grid grid = null!;
    public Routine? FingerMove;
    public Vector3 normalScale = new(0.8f, 0.8f, 1f);
    public Vector3 smallScale = new(0.66f, 0.66f, 1f);

    // Only a tutorial that was started answers the tray's calls.
    private bool running;
    private Routine? waitOpen;
    private bool listening;

    public bool IsRunning => running;

    /// <summary>Whether the player can see the hand now.</summary>
    public bool HandVisible => finger.ActiveInHierarchy && picture.ActiveSelf;

    protected internal override void OnFrame()
    {
        // The hand draws in the board's space, which the panel's cover only dims; a moving hand
        // under it asks for the drag the panel does not allow yet.
        bool show = !covered();
        if (picture.ActiveSelf != show)
            picture.SetActive(show);
    }

    private static MainObjControl Registry => MainObjControl.Instant;

    public void Preload()
    {
        if (MainState.typePlay != MainState.TypePlay.Tutorial)
            return;
        grid = Registry.grid;
        finger.SetActive(false);
        normalScale = new Vector3(0.8f, 0.8f, 1f);
        smallScale = new Vector3(0.66f, 0.66f, 1f);
        if (!listening && MainCanvas.mainCanvas is MainCanvas canvas)
        {
            canvas.ResetDone += OnGameReset;
            listening = true;
        }
    }

    public void Show()
    {
        running = true;
        state = State.Step0;
        finger.SetActive(false);
        Next();
    }

    /// <summary>An accepted drop: on to the next board.</summary>
    public void Next()
    {
        if (!running)
            return;
        switch (state)
        {
            case State.Step0:
                OpenMap1();
                state = State.Step1;
                break;
            case State.Step1:
                waitOpen = StartRoutine(WaitOpenMap2());
                state = State.Step2;
                break;
            case State.Step2:
                celebration?.Play();
                waitOpen = StartRoutine(WaitOpenMap3());
                state = State.Step3;
                // The third board is played by every rule of a normal game.
                MainState.typePlay = MainState.TypePlay.Normal;
                break;
        }
    }

    /// <summary>The player touched the slot: the hand goes until the drop is refused.</summary>
    public void StopFinger()
    {
        if (FingerMove == null)
            return;
        StopRoutine(FingerMove);
        finger.SetActive(false);
    }

    /// <summary>A refused drop: the hand comes back and carries on where it stopped (a loop already going is left as it is).</summary>
    public void StartFinger()
    {
        if (FingerMove == null || !running)
            return;
        finger.SetActive(true);
        StartRoutine(FingerMove);
    }

    public IEnumerator<Wait> WaitOpenMap2()
    {
        yield return Wait.Seconds(WaitNextMap);
        OpenMap2();
    }

    public IEnumerator<Wait> WaitOpenMap3()
    {
        yield return Wait.Seconds(WaitNextMap);
        OpenMap3();
    }

    public void OpenMap1()
    {
        LoadMap1();
        var slot = LayPiece(Types.I1, 0);
        StopRoutine(FingerMove);
        FingerMove = StartRoutine(StartMoveFinger(slot.Pos, Target1));
        StartFinger();
    }

    public void OpenMap2()
    {
        ClearSolvedBoard();
        LoadMap2();
        var slot = LayPiece(Types.I1, 1);
        slot.rotateTime = 1;
        StopRoutine(FingerMove);
        FingerMove = StartRoutine(StartMoveFinger(slot.Pos, Target2));
        StartFinger();
    }

    public void OpenMap3()
    {
        ClearSolvedBoard();
        LoadMap3();
        var header = MainCanvas.Main.inGameScript;
        header.ResetScore();
        header.ResetBest();
        header.lastBest = 0;
        LayPiece(Types.O1, 0);
        running = false;
    }

    public void LoadMap1() => LoadMap(Map1, mapColors[0]);

    public void LoadMap2() => LoadMap(Map2, mapColors[1]);

    public void LoadMap3() => LoadMap(Map3, mapColors[2]);

    /// <summary>The hand's endless loop: approach the slot, press, drag to the hole, let go, move back, rest.</summary>
    public IEnumerator<Wait> StartMoveFinger(Vector2 startPos, Vector2 targetPos)
    {
        var rest = startPos + new Vector2(0.5f, -0.5f);
        Place(rest);
        finger.LocalScale = normalScale;
        // The finger loops for as long as the board waits: its tweens are written out here, since a
        // helper sequence per stretch left garbage at every pass.
        while (true)
        {
            var move = new Tween(Time, durationMoveShort, TweenEnd.Reached);
            while (move.Step(out float p))
            {
                Place(Vector2.Lerp(rest, startPos, p));
                yield return Wait.Frame;
            }
            Place(startPos);
            yield return Wait.Seconds(0.1f);

            var press = new Tween(Time, durationScale, TweenEnd.Reached);
            while (press.Step(out float p))
            {
                finger.LocalScale = Vector3.Lerp(normalScale, smallScale, p);
                yield return Wait.Frame;
            }
            finger.LocalScale = smallScale;
            yield return Wait.Seconds(0.1f);

            var up = new Tween(Time, durationMoveUp, TweenEnd.Reached);
            while (up.Step(out float p))
            {
                Place(Vector2.Lerp(startPos, targetPos, p));
                yield return Wait.Frame;
            }
            Place(targetPos);

            var release = new Tween(Time, durationScale, TweenEnd.Reached);
            while (release.Step(out float p))
            {
                finger.LocalScale = Vector3.Lerp(smallScale, normalScale, p);
                yield return Wait.Frame;
            }
            finger.LocalScale = normalScale;
            yield return Wait.Seconds(0.1f);

            var down = new Tween(Time, durationMoveDown, TweenEnd.Reached);
            while (down.Step(out float p))
            {
                Place(Vector2.Lerp(targetPos, rest, p));
                yield return Wait.Frame;
            }
            Place(rest);
            yield return Wait.Seconds(0.3f);
        }
    }

    protected internal override void OnRemoved()
    {
        if (listening && MainCanvas.mainCanvas is MainCanvas canvas)
            canvas.ResetDone -= OnGameReset;
        listening = false;
    }

    // A new game begun while the next board was still to come (a restart in the 1.4 s after the
    // second board) must not get that board laid over it.
    private void OnGameReset(bool isIngame)
    {
        if (!isIngame)
            return;
        StopRoutine(waitOpen);
        StopFinger();
        running = false;
    }

    // What celebrated the board just solved (its "GOOD", the confetti) would stand over the next one.
    private void ClearSolvedBoard()
    {
        popups.ClearAll();
        if (celebration != null)
        {
            foreach (var ps in celebration.allParticles)
                ps.Stop(clear: true);
        }
    }

    private void Place(Vector2 p) => finger.Position = new Vector3(p, 0f);

    private void LoadMap(ImmutableArray<string> rowsTopFirst, int color)
    {
        var creater = Registry.pattemCreater;
        for (int r = 0; r < grid.numberRow; r++)
        {
            var line = rowsTopFirst[rowsTopFirst.Length - 1 - r];
            for (int c = 0; c < grid.numberCol; c++)
            {
                if (c >= line.Length || line[c] != '#')
                    continue;
                var block = creater.CreateABlock(new Vector2(c, r), 1f);
                block.cubeColor = color;
                block.SetSprite(null, CubeUnit.IdPlain);
                grid.grid[r, c] = block;
                block.row = r;
                block.col = c;
            }
        }
    }

    private NextViewer LayPiece(Types type, int turns)
    {
        var tray = Registry.nextViewerCtr ?? throw new InvalidOperationException("The tutorial needs the registry's tray.");
        var slot = tray.listView[TutorialSlot];
        var piece = Registry.pattemCreater.CreatePattem(type, slot.Pos, slot.scale);
        slot.SetPattem(piece, type, turns);
        slot.state = NextViewer.State.Show;
        return slot;
    }
}
