using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// One slot of the tray. Holds at most one piece: turns it by the count it is dealt, centres it,
/// pops it in, dims it when it fits nowhere, hands it to the dragged piece when touched and flies
/// it home when a drop is refused. Positions are in the board's space, where the blocks live, so
/// the slot object is a child of the same object as the blocks.
/// </summary>
public sealed class NextViewer : Component
{
    public enum State { Null = 0, Show = 1, Hide = 2 }

    /// <summary>Drawing order of the slot's blocks while they fly home, under the dragged piece's.</summary>
    public const int goHomeLayer = 4;

    /// <summary>The longest a return flight may take, however far away the piece was let go.</summary>
    public const float maxGoHomeSeconds = 0.37f;

    public int index;

    /// <summary>The scene registry: the dragged piece, the board and the block pool are read from it when needed.</summary>
    public required ITrayRegistry registry;

    /// <summary>The game's state; the scene sets it once the screens, built after the tray, exist.</summary>
    public ITrayGame game
    {
        get => field ?? throw TrayWiring.Missing(nameof(NextViewer), nameof(game));
        set;
    }

    public float scale = 0.5f;
    public float durationLight = 0.25f;
    public float duration = 0.25f;
    public Curve ac = Curve.EaseOut();
    public float speed = 30f;
    public Curve goHomeAc = Curve.EaseOut();

    public Types myType;
    public List<CubeUnit> listBlock = new();
    public Vector2[] listBlockLocalPos = Array.Empty<Vector2>();
    public List<Vector2> listBlockPos = new();
    public bool isScaling;
    public Routine? ScaleUpAnim;
    public State state = State.Null;
    public int rotateTime;
    public Routine? gohme;
    public bool isRunningHome;

    /// <summary>How much bigger a piece grows while a mouse hovers over it, and how fast.</summary>
    public float hoverGrow = 0.08f;
    public float hoverSeconds = 0.12f;

    // 0 at rest, 1 fully grown under the pointer.
    private float hover;

    public bool IsHovered { get; private set; }

    /// <summary>The slot's position in the board's space: the centre its piece is laid around.</summary>
    public Vector2 Pos => new(Object.LocalPosition.X, Object.LocalPosition.Y);

    /// <summary>
    /// Moves the slot, and its piece with it, when the window's layout changes; blocks parked
    /// during a drag stay parked, but their way home is moved along.
    /// </summary>
    public void MoveTo(Vector2 pos)
    {
        var delta = pos - Pos;
        Object.LocalPosition = new Vector3(pos, Object.LocalPosition.Z);
        if (delta == Vector2.Zero)
            return;
        for (int i = 0; i < listBlockPos.Count; i++)
            listBlockPos[i] += delta;
        foreach (var b in listBlock)
        {
            if (b.Position != PattemCreater.ParkingPos)
                b.SetPosition(b.Position + delta);
        }
    }

    private PlaneView PlaneView => registry.planeViewCrt ?? throw new InvalidOperationException("A slot needs the registry's planeViewCrt.");

    private NextViewerControl Tray => registry.nextViewerCtr ?? throw new InvalidOperationException("A slot needs the registry's nextViewerCtr.");

    private Board.Grid Grid => registry.grid;

    protected internal override void OnCopied(Component original)
    {
        listBlock = new List<CubeUnit>();
        listBlockPos = new List<Vector2>();
        listBlockLocalPos = Array.Empty<Vector2>();
        offsetsBySize = null;
        ScaleUpAnim = null;
        scaleUpBlock = null;
        gohme = null;
        isScaling = false;
        isRunningHome = false;
        state = State.Null;
    }

    // ---- taking, turning, centring ----

    /// <summary>Takes a new piece whose blocks the factory laid around the slot at its scale; the caller sets the state.</summary>
    public void SetPattem(List<CubeUnit> listUnit, Types type, int numberRotate)
    {
        hover = 0f;
        myType = type;
        listBlock = listUnit;
        RotatePattem(numberRotate);
        FixCenterPos();
        var pos = Pos;
        listBlockPos.Clear();
        listBlockLocalPos = PieceOffsets.OfLength(ref offsetsBySize, listBlock.Count);
        for (int i = 0; i < listBlock.Count; i++)
        {
            var p = listBlock[i].Position;
            listBlockPos.Add(p);
            listBlockLocalPos[i] = p - pos;
        }
        ScalePattem();
    }

    public static bool NeverTurns(Types type) => type is Types.O0 or Types.O1 or Types.I3;

    public void RotatePattem(int numberRotate)
    {
        if (NeverTurns(myType))
        {
            rotateTime = 0;
            return;
        }
        rotateTime = numberRotate;
        for (int n = 0; n < numberRotate; n++)
        {
            foreach (var b in listBlock)
                b.RotateUnit();
        }
    }

    /// <summary>Puts the piece's centre of mass on the slot, whatever its shape and turn.</summary>
    public void FixCenterPos()
    {
        if (listBlock.Count == 0)
            return;
        float sumCol = 0f, sumRow = 0f;
        foreach (var b in listBlock)
        {
            sumCol += b.indexCol;
            sumRow += b.indexRow;
        }
        var centre = new Vector2(sumCol / listBlock.Count, sumRow / listBlock.Count);
        var pos = Pos;
        foreach (var b in listBlock)
            b.MoveCenterPos(pos, centre);
    }

    // ---- size, place, opacity ----

    public void SetBlockPos(float newScale)
    {
        var pos = Pos;
        float k = newScale / scale;
        for (int i = 0; i < listBlock.Count && i < listBlockLocalPos.Length; i++)
            listBlock[i].SetPosition(pos + listBlockLocalPos[i] * k);
    }

    public void ScaleBlock(float newScale)
    {
        foreach (var b in listBlock)
            b.SetScale(newScale);
    }

    public void SetLight(float alpha)
    {
        foreach (var b in listBlock)
            b.SetAlpha(alpha);
    }

    /// <summary>Parks the piece's blocks out of sight; the slot keeps them.</summary>
    public void HideAllBlock()
    {
        foreach (var b in listBlock)
            b.SetPosition(PattemCreater.ParkingPos);
    }

    /// <summary>The piece's blocks back to the pool; the state is the caller's.</summary>
    public void SetAllBlock()
    {
        var creater = registry.pattemCreater;
        foreach (var b in listBlock)
            creater.SetCube(b);
        // Nothing else holds the list once the piece is dealt, so it is emptied rather than replaced.
        listBlock.Clear();
    }

    // ---- pop-in ----

    public void ScalePattem()
    {
        if (ScaleUpAnim != null && isScaling)
            SnapPopIn();
        ScaleUpAnim = Play(scaleUpBlock ??= new ScaleUpBlock(this));
    }

    private void SnapPopIn()
    {
        StopRoutine(ScaleUpAnim);
        isScaling = false;
        SetBlockPos(scale);
        ScaleBlock(scale);
    }

    private Vector2[]?[]? offsetsBySize;

    // Made once: every piece dealt into this slot plays it again.
    private ScaleUpBlock? scaleUpBlock;

    /// <summary>The pop-in of a dealt piece, along the slot's curve.</summary>
    private sealed class ScaleUpBlock(NextViewer slot) : ReusableSteps
    {
        private Tween tween;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                slot.isScaling = true;
                tween = new Tween(slot.Time, slot.duration, TweenEnd.Reached);
                Step = 1;
            }
            if (Step != 1)
                return false;
            if (tween.Step(out _))
            {
                // Not clamped: the curve's overshoot is the point of the pop-in.
                float s = slot.scale * slot.ac.Evaluate(tween.RawFraction);
                slot.ScaleBlock(s);
                slot.SetBlockPos(s);
                Current = Wait.Frame;
                return true;
            }
            Step = 2;
            slot.SetBlockPos(slot.scale);
            slot.ScaleBlock(slot.scale);
            slot.isScaling = false;
            // The moment every dealt piece stands still in its slot; tools driving the window wait for it.
            if (!slot.Tray.AnySlotPoppingIn)
                slot.Engine.Log.Message("Tray ready.");
            return false;
        }
    }

    // ---- fade ----

    public IEnumerator<Wait> StartSetLight(float fromAlpha, float toAlpha)
    {
        var tween = new Tween(Time, durationLight, TweenEnd.Reached);
        while (tween.Step(out float p))
        {
            SetLight(fromAlpha + (toAlpha - fromAlpha) * p);
            yield return Wait.Frame;
        }
        SetLight(toAlpha);
    }

    // ---- board tests ----

    /// <summary>Marks the piece Hide (dimmed) when it fits nowhere and Show again when it fits.</summary>
    public void CheckImpossible()
    {
        if (state == State.Null)
            return;
        var grid = Grid;
        bool fitsNowhere = grid.InvalidPlacePattem(listBlock);
        if (fitsNowhere && state == State.Show)
        {
            StartRoutine(StartSetLight(GameDefine.pattemLightAlpha, GameDefine.pattemDarkAlpha));
            state = State.Hide;
        }
        else if (!fitsNowhere && state == State.Hide)
        {
            StartRoutine(StartSetLight(GameDefine.pattemDarkAlpha, GameDefine.pattemLightAlpha));
            state = State.Show;
        }
    }

    public bool ValidMoreThanOne() => Grid.ValidPlaceMoreThanOne(listBlock);

    public Vector2 PosValid() => Grid.PosValidPattem(listBlock);

    // ---- pick-up ----

    protected internal override void OnTouchDown()
    {
        if (state != State.Show || !game.IsIngame)
            return;
        PlaneView.isKeyboard = false;
        // Said for the start-up bench, which times the first drag the game takes.
        if (PickUp())
            Engine.Log.Message("Piece picked up.");
    }

    /// <summary>
    /// Hands the piece to the dragged piece and parks the slot's own blocks; the caller has checked
    /// the state. False when there is nothing to hand over.
    /// </summary>
    public bool PickUp()
    {
        var planeView = PlaneView;
        if (listBlock.Count == 0)
            return false;
        SettleForPickUp();
        planeView.SetPattem(listBlock, Pos, index, scale);
        HideAllBlock();
        if (game.IsTutorial)
            registry.TutorialStopFinger();
        return true;
    }

    /// <summary>
    /// Grows the piece a little while the mouse is over it, and back. Left alone while the piece
    /// pops in, flies home or is parked for a drag, which own its size then.
    /// </summary>
    public void Hover(bool on, float deltaTime)
    {
        IsHovered = on;
        float target = on ? 1f : 0f;
        if (hover == target || isScaling || isRunningHome || listBlock.Count == 0 || listBlock[0].Position == PattemCreater.ParkingPos)
            return;
        float step = hoverSeconds > 0f ? deltaTime / hoverSeconds : 1f;
        hover = on ? MathF.Min(1f, hover + step) : MathF.Max(0f, hover - step);
        // Ease-out both ways: quick to answer, soft to settle.
        float k = 1f - (1f - hover) * (1f - hover);
        float s = scale * (1f + hoverGrow * k);
        SetBlockPos(s);
        ScaleBlock(s);
    }

    /// <summary>Ends a pop-in or a flight home at once, so the piece stands at home when it is picked up.</summary>
    public void SettleForPickUp()
    {
        if (hover > 0f)
        {
            hover = 0f;
            SetBlockPos(scale);
            ScaleBlock(scale);
        }
        if (ScaleUpAnim != null && isScaling)
            SnapPopIn();
        if (gohme != null && isRunningHome)
        {
            StopRoutine(gohme);
            isRunningHome = false;
            for (int i = 0; i < listBlock.Count && i < listBlockPos.Count; i++)
                listBlock[i].SetPosition(listBlockPos[i]);
            ScaleBlock(scale);
        }
    }

    // ---- return flight ----

    /// <summary>Flies the slot's parked blocks from where the dragged copy was let go back home.</summary>
    /// <remarks>The copy's positions are read in the first step, so the caller may pool the copy right after starting this.</remarks>
    public IEnumerator<Wait> MoveHomeBlocks(List<CubeUnit> listFingerBlock)
    {
        isRunningHome = true;
        var fingerPos = new Vector2[listFingerBlock.Count];
        for (int i = 0; i < fingerPos.Length; i++)
            fingerPos[i] = listFingerBlock[i].Position;
        foreach (var b in listBlock)
            b.SetLayer(goHomeLayer);
        float d = fingerPos.Length > 0 && listBlockPos.Count > 0
            ? MathF.Min(Vector2.Distance(fingerPos[0], listBlockPos[0]) / speed, maxGoHomeSeconds)
            : 0f;
        float startSize = listFingerBlock.Count > 0 ? listFingerBlock[0].UniformScale : scale;
        int n = Math.Min(listBlock.Count, Math.Min(fingerPos.Length, listBlockPos.Count));
        var tween = new Tween(Time, d, TweenEnd.Reached);
        while (tween.Step(out _))
        {
            float k = goHomeAc.Evaluate(tween.RawFraction);
            float size = startSize + (scale - startSize) * k;
            for (int i = 0; i < n; i++)
            {
                var b = listBlock[i];
                b.SetPosition(fingerPos[i] + (listBlockPos[i] - fingerPos[i]) * k);
                b.SetScale(size);
            }
            yield return Wait.Frame;
        }
        for (int i = 0; i < listBlock.Count && i < listBlockPos.Count; i++)
            listBlock[i].SetPosition(listBlockPos[i]);
        ScaleBlock(scale);
        isRunningHome = false;
    }
}
