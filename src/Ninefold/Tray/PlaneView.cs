using System.Numerics;
using Ninefold.Board;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Tray;

/// <summary>
/// The piece under the finger: its own copy of a tray piece, grown above the finger, following it,
/// tested against the board every frame, and dropped into the board or sent home on release.
/// Block positions are in the board's space; the pointer is brought into it through
/// <see cref="boardSpace"/>.
/// </summary>
public sealed class PlaneView : Component
{
    public enum State { Free = 0, Drag = 1 }

    /// <summary>The longest the dropped blocks take to fly into their cells.</summary>
    public const float maxDropSeconds = 0.09f;

    public Camera camera = null!;

    /// <summary>The scene registry: the shadow, the board, the tray, the block pool and the sprite set are taken from it at start.</summary>
    public required ITrayRegistry registry;

    /// <summary>The game's state; the scene sets it once the screens, built after the dragged piece, exist.</summary>
    public ITrayGame game
    {
        get => field ?? throw TrayWiring.Missing(nameof(PlaneView), nameof(game));
        set;
    }

    /// <summary>The object whose local space is the board's (and the blocks'); null means the world.</summary>
    public SceneObject? boardSpace;

    public float scale = 1f;
    public float scaleSmall = 0.5f;
    public float distanceTouch = 2f;

    /// <summary>How far the piece rides above a mouse pointer, which hides nothing under it.</summary>
    public float distanceMouse = 0.5f;
    public float duration = 0.12f;
    public float speedMoveDrop = 60f;

    public List<CubeUnit> listBlock = new();
    public Vector2[] listBlockLocalPos = Array.Empty<Vector2>();
    public int selected;
    public GroundView groundView = null!;
    public Grid grid = null!;
    public NextViewerControl nextViewerCtr = null!;
    public PattemCreater pattemCreater = null!;
    public ColorControl colorCtr = null!;
    public Routine? ScaleUpAnim;
    public bool isScaling;
    public bool groundAcepted;
    public Vec2 cellAcepted = new();
    public Vec2? lastResetFillCel;
    public Vector2 faceMousePos;
    public bool isAuto;
    public State state = State.Free;

    /// <summary>
    /// The keyboard holds the piece: it stands at <see cref="keyboardPos"/> (board space) instead of
    /// above the pointer, until the pointer moves and takes it over.
    /// </summary>
    public bool isKeyboard;
    public Vector2 keyboardPos;

    /// <summary>
    /// How far above its landing cells the keys hold a piece: none, since no pointer hides them;
    /// the piece stands on the very cells it would take, outlined where it does not fit.
    /// </summary>
    public float distanceKeyboard;

    /// <summary>How often a drag was taken back (right button, Escape, Backspace, a pause) and flown home.</summary>
    public int Cancels { get; private set; }

    /// <summary>How often the fill preview was built; it is rebuilt only when the anchor cell changes.</summary>
    public int PreviewBuilds { get; private set; }

    // The preview's last anchor, kept in one object so that following the finger allocates nothing.
    private Vec2 previewCell = new();

    protected internal override void OnCopied(Component original)
    {
        listBlock = new List<CubeUnit>();
        listBlockLocalPos = Array.Empty<Vector2>();
        offsetsBySize = null;
        placedBlocks = new(9);
        scaleUpBlock = null;
        cellAcepted = new Vec2();
        previewCell = new Vec2();
        lastResetFillCel = null;
        state = State.Free;
        isKeyboard = false;
    }

    protected internal override void OnFirstFrame()
    {
        groundView = registry.groundView ?? throw new InvalidOperationException("The dragged piece needs the registry's groundView.");
        grid = registry.grid;
        nextViewerCtr = registry.nextViewerCtr ?? throw new InvalidOperationException("The dragged piece needs the registry's nextViewerCtr.");
        pattemCreater = registry.pattemCreater;
        colorCtr = registry.colorControl;
    }

    protected internal override void OnFrame()
    {
        if (state == State.Drag && !isAuto)
        {
            // Nothing may land under a panel: a pause (by any key or button) takes the piece back.
            if (!game.IsIngame || Input.SecondaryPressed)
            {
                CancelDrag();
                return;
            }
            // The mouse takes over where it is; the piece stays picked.
            if (isKeyboard && Input.PointerMoved)
                isKeyboard = false;
        }
        Drag();
        if (!isAuto)
            CheckPlace();
    }

    // The window lost, or minimised: the button's release may never come, so the piece goes home.
    protected internal override void OnAppPause(bool paused)
    {
        if (paused && !isAuto)
            CancelDrag();
    }

    /// <summary>
    /// Takes back the piece being dragged: it flies home as after a refused drop, nothing is
    /// scored and no sound plays. Nothing happens when no piece is held.
    /// </summary>
    public void CancelDrag()
    {
        if (state != State.Drag)
            return;
        if (listBlock.Count > 0)
        {
            SendHome();
            SetAllBlock();
            groundView.HideFromBlock(0);
            groundView.HideMisfit();
            grid.TurnOffAllFillLine();
            nextViewerCtr.CheckHelp();
        }
        state = State.Free;
        isKeyboard = false;
        Cancels++;
        Engine.Log.Message("Piece taken back.");
    }

    public bool IsHolding => state == State.Drag && listBlock.Count > 0;

    // ---- pick-up and growth ----

    /// <summary>Starts a drag from a tray slot: pos, the blocks' positions and viewScale are the slot's.</summary>
    public void SetPattem(List<CubeUnit> listBlock0, Vector2 pos, int select, float viewScale)
    {
        // A second pick-up while a piece is held (a key, then a click on another slot) sends the first one home.
        if (IsHolding && !isAuto)
        {
            bool keyboard = isKeyboard;
            CancelDrag();
            isKeyboard = keyboard;
        }
        selected = select;
        state = State.Drag;
        groundAcepted = false;
        SetAllBlock();
        listBlockLocalPos = PieceOffsets.OfLength(ref offsetsBySize, listBlock0.Count);
        for (int i = 0; i < listBlock0.Count; i++)
        {
            var b = listBlock0[i];
            var copy = pattemCreater.CreateABlockNew(b.Position, scale, b.cubeColor);
            listBlock.Add(copy);
            copy.indexRow = b.indexRow;
            copy.indexCol = b.indexCol;
            copy.SetLayer(GameDefine.selectingLayer);
            listBlockLocalPos[i] = (b.Position - pos) / viewScale;
        }
        ScaleBlock(scaleSmall);
        SetBlockPos(GetFixedMousePos(), scaleSmall);
        if (ScaleUpAnim != null && isScaling)
            StopRoutine(ScaleUpAnim);
        ScaleUpAnim = Play(scaleUpBlock ??= new ScaleUpBlock(this));
        Help.HideAllBlock();
    }

    private ShowHelpCtr Help => registry.helpCtr ?? throw new InvalidOperationException("The dragged piece needs the registry's helpCtr.");

    private Vector2[]?[]? offsetsBySize;
    private List<CubeUnit> placedBlocks = new(9);

    // Made once: every pick-up plays it again.
    private ScaleUpBlock? scaleUpBlock;

    /// <summary>The held piece grows from the tray's size to the board's, following the pointer.</summary>
    private sealed class ScaleUpBlock(PlaneView view) : ReusableSteps
    {
        private Tween tween;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                view.isScaling = true;
                tween = new Tween(view.Time, view.duration, TweenEnd.Reached);
                Step = 1;
            }
            if (Step != 1)
                return false;
            if (view.listBlock.Count > 0 && tween.Step(out float p))
            {
                float s = view.scaleSmall + (view.scale - view.scaleSmall) * p;
                view.ScaleBlock(s);
                view.SetBlockPos(view.GetFixedMousePos(), s);
                Current = Wait.Frame;
                return true;
            }
            Step = 2;
            view.SetBlockPos(view.GetFixedMousePos(), view.scale);
            view.isScaling = false;
            return false;
        }
    }

    /// <summary>How far above the pointer the piece is held now: a finger hides what is under it, a mouse does not.</summary>
    public float HeldDistance => Input.PointerIsTouch ? distanceTouch : distanceMouse;

    /// <summary>The held point in the board's space: the pointer, raised by <see cref="HeldDistance"/>.</summary>
    public Vector2 GetFixedMousePos()
    {
        if (isAuto)
            return faceMousePos;
        if (isKeyboard)
            return keyboardPos;
        var world = camera.ScreenToWorld(Input.PointerScreen);
        return ToBoardSpace(world) + new Vector2(0f, HeldDistance);
    }

    public Vector2 ToBoardSpace(Vector2 world)
    {
        if (boardSpace == null)
            return world;
        var origin = boardSpace.Position;
        var s = boardSpace.WorldScale;
        return new Vector2((world.X - origin.X) / s.X, (world.Y - origin.Y) / s.Y);
    }

    public void SetBlockPos(Vector2 pos, float newScale)
    {
        float k = MathF.Min(newScale, scale) / scale;
        for (int i = 0; i < listBlock.Count; i++)
            listBlock[i].SetPosition(pos + listBlockLocalPos[i] * k);
    }

    public void ScaleBlock(float newScale)
    {
        foreach (var b in listBlock)
            b.SetScale(newScale);
    }

    // ---- following and the landing test ----

    public void Drag()
    {
        if (state != State.Drag || listBlock.Count == 0 || isScaling)
            return;
        SetBlockPos(GetFixedMousePos(), scale);
        CheckGround();
    }

    public void CheckPlace()
    {
        if (Input.PointerReleased && listBlock.Count > 0)
            PlacePattemGround();
    }

    /// <summary>Finds the anchor cell under the first block; true when the piece fits there.</summary>
    public bool IsInvalidGrid()
    {
        var p = listBlock[0].Position;
        // Halfway values go to the even neighbour, like every rounding of the game.
        cellAcepted.C = (int)MathF.Round(p.X);
        cellAcepted.R = (int)MathF.Round(p.Y);
        return !grid.InvalidPoint(listBlock, cellAcepted.R, cellAcepted.C);
    }

    public void CheckGround()
    {
        if (IsInvalidGrid())
        {
            groundAcepted = true;
            int r = cellAcepted.R, c = cellAcepted.C;
            groundView.SetPattem(listBlock, r, c);
            if (lastResetFillCel == null || lastResetFillCel.R != r || lastResetFillCel.C != c)
            {
                var plain = colorCtr.GetSpriteData(1);
                foreach (var b in listBlock)
                    b.SetSprite(plain, CubeUnit.IdPlain);
                grid.TurnOffAllFillLine();
                grid.CheckGridFillTest(listBlock, r, c);
                grid.CheckGrid3x3FillTest(listBlock, r, c);
                previewCell.R = r;
                previewCell.C = c;
                lastResetFillCel = previewCell;
                PreviewBuilds++;
            }
        }
        else
        {
            groundAcepted = false;
            grid.TurnOffAllFillLine();
            groundView.HideFromBlock(0);
            lastResetFillCel = null;
            var plain = colorCtr.GetSpriteData(1);
            foreach (var b in listBlock)
            {
                if (b.ID != CubeUnit.IdPlain)
                    b.SetSprite(plain, CubeUnit.IdPlain);
            }
        }
        ShowMisfit();
    }

    // Where a drop by key would be refused, the piece's cells are outlined; under a pointer the
    // missing shadow says it, and the piece rides above the cells anyway.
    private void ShowMisfit()
    {
        if (isKeyboard && !isAuto && !(groundAcepted && CheckPlaceInTuto()))
            groundView.ShowMisfit(listBlock, cellAcepted.R, cellAcepted.C);
        else
            groundView.HideMisfit();
    }

    // ---- the end of a drag ----

    public void PlacePattemGround()
    {
        CheckSelectedBlock();
        SetAllBlock();
        groundView.HideFromBlock(0);
        groundView.HideMisfit();
        nextViewerCtr.CheckHelp();
        state = State.Free;
        isKeyboard = false;
    }

    /// <summary>Whether a drop now would be taken: the last landing test, the growth, the tutorial's rule.</summary>
    public bool WouldAccept => IsHolding && groundAcepted && !isScaling && CheckPlaceInTuto();

    // The flight home of a refused drop, which a cancel shares.
    private void SendHome()
    {
        var slot = nextViewerCtr.listView[selected];
        slot.gohme = slot.StartRoutine(slot.MoveHomeBlocks(listBlock));
        if (game.IsTutorial)
        {
            registry.TutorialStartFinger();
            grid.TurnOffAllFillLine();
        }
    }

    public void CheckSelectedBlock()
    {
        var slot = nextViewerCtr.listView[selected];
        if (!groundAcepted || isScaling || !CheckPlaceInTuto())
        {
            SendHome();
            return;
        }

        int R = cellAcepted.R, C = cellAcepted.C;
        var target = new Vector2(C, R);
        float d = MathF.Min(Vector2.Distance(listBlock[0].Position, target) / speedMoveDrop, maxDropSeconds);
        int r0 = listBlock[0].indexRow, c0 = listBlock[0].indexCol;
        // The board reads the placed blocks during this call only, so one list serves every drop.
        var placed = placedBlocks;
        placed.Clear();
        foreach (var b in listBlock)
        {
            int row = R + b.indexRow - r0, col = C + b.indexCol - c0;
            var from = b.Position;
            var block = pattemCreater.CreateABlockNew(from, scale, b.cubeColor);
            grid.PutBlock(block, row, col);
            placed.Add(block);
            block.DropDown(from, new Vector2(col, row), d);
        }
        grid.CheckGrid3x3(placed);
        bool isCollect = false;
        grid.CheckGrid(placed, d, ref isCollect);
        // Before the deal and the game-over test that follow: the game over writes the record.
        registry.PiecePlaced(slot.index, R, C);

        slot.SetAllBlock();
        slot.state = NextViewer.State.Null;

        if (game.IsTutorial)
        {
            registry.TutorialNext();
        }
        else
        {
            nextViewerCtr.UpdatePattems();
            nextViewerCtr.CheckImpossiblePattem();
            // The turn has settled (cleared, scored, dealt): saved now, a crash costs only the next one.
            grid.SaveData();
        }

        MainAudio.Instance?.PlaySound(isCollect ? TypeAudio.SounCollect1 : TypeAudio.SoundStop);
    }

    /// <summary>Outside the tutorial always true; in it, every block must complete its row or its column.</summary>
    public bool CheckPlaceInTuto()
    {
        if (!game.IsTutorial)
            return true;
        int R = cellAcepted.R, C = cellAcepted.C;
        int r0 = listBlock[0].indexRow, c0 = listBlock[0].indexCol;
        foreach (var b in listBlock)
        {
            int row = R + b.indexRow - r0, col = C + b.indexCol - c0;
            if (!grid.IsRowFillWith(row, col) && !grid.IsColFillWith(row, col))
                return false;
        }
        return true;
    }

    /// <summary>The dragged copy back to the pool.</summary>
    public void SetAllBlock()
    {
        foreach (var b in listBlock)
        {
            b.SetLayer(GameDefine.freeLayer);
            pattemCreater.SetCube(b);
        }
        listBlock.Clear();
    }
}
