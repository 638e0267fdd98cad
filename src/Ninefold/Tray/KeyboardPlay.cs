using System.Numerics;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Tray;

/// <summary>
/// Play without the mouse: 1, 2, 3 (or Tab, Shift+Tab) pick a tray piece, the arrows move it a cell
/// at a time (held, they repeat), Enter or Space drop it, Backspace puts it back. The piece is the
/// same dragged piece a finger moves, held at a point the keys choose instead of above the
/// pointer, so its shadow, its preview, the drop and the flight home are the drag's own. The keys
/// are the player's (<see cref="KeyBindings"/>); a gamepad plays the same way: the shoulders, or
/// the d-pad's left and right with nothing held, pick; the d-pad or the stick moves; A drops (with
/// nothing held it picks); B is the back key.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public PlaneView planeView = null!;
    public NextViewerControl tray = null!;
    public required ITrayGame game;

    /// <summary>Bops when a drop is refused.</summary>
    public required MainAudio audio;

    /// <summary>True while a panel covers the game; the keys are the panel's then.</summary>
    public Func<bool> panelOpen = () => false;

    /// <summary>A held arrow waits this long, then moves a cell every <see cref="repeatInterval"/> seconds.</summary>
    public float repeatDelay = 0.35f;
    public float repeatInterval = 0.07f;

    /// <summary>Board-space point the next piece is held around: the board's middle at first, then wherever the keys last left one.</summary>
    public Vector2 lastCentre = new(4f, 4f);

    /// <summary>How often a drop by key was refused (the piece stays held, the refusal sound plays).</summary>
    public int Refusals { get; private set; }

    private const int BoardSize = 9;
    private static readonly PlayAction[] Arrows = { PlayAction.Left, PlayAction.Right, PlayAction.Up, PlayAction.Down };
    private static readonly PlayAction[] Digits = { PlayAction.Piece1, PlayAction.Piece2, PlayAction.Piece3 };
    private const PlayAction NoArrow = PlayAction.KeyCard;

    private PlayAction repeatKey = NoArrow;
    private float repeatAt;
    private bool dropPending;

    /// <summary>The held piece's first block stands on this cell (valid while the keys hold a piece).</summary>
    public int AnchorRow { get; private set; }
    public int AnchorCol { get; private set; }

    public bool IsHolding => planeView.IsHolding && planeView.isKeyboard;

    protected internal override void OnFrame()
    {
        // The demo drives the piece itself; and under a panel the keys are the panel's.
        if (planeView.isAuto || !game.IsIngame || panelOpen())
        {
            repeatKey = NoArrow;
            dropPending = false;
            return;
        }

        int pick = -1;
        for (int i = 0; i < Digits.Length; i++)
        {
            if (Input.ActionPressed(Digits[i]))
                pick = i;
        }
        if (pick < 0 && Input.ActionPressed(PlayAction.NextPiece))
            pick = NextSlot(Input.KeyHeld(Key.Shift) ? -1 : 1);
        if (pick < 0)
            pick = PadPick();
        if (pick >= 0)
        {
            Pick(pick);
            // The press that picked does not also move or drop it.
            if (planeView.IsHolding)
                return;
        }

        if (!planeView.IsHolding)
        {
            repeatKey = NoArrow;
            dropPending = false;
            return;
        }
        if (Input.ActionPressed(PlayAction.TakeBack))
        {
            planeView.CancelDrag();
            return;
        }
        MoveByArrows();
        if (Input.ActionPressed(PlayAction.Drop))
            dropPending = true;
        // A drop asked for while the piece still grows waits for it, rather than being refused for being early.
        if (dropPending && !planeView.isScaling)
        {
            dropPending = false;
            Drop();
        }
    }

    /// <summary>Picks the piece of slot i; a piece that fits nowhere may be picked too, only not dropped.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= tray.listView.Length)
            return;
        var slot = tray.listView[index];
        if (planeView.IsHolding && planeView.selected == index)
        {
            TakeOver();
            return;
        }
        if (slot.state == NextViewer.State.Null || slot.listBlock.Count == 0)
        {
            Refuse();
            return;
        }
        planeView.isKeyboard = true;
        planeView.keyboardPos = lastCentre;
        if (!slot.PickUp())
            return;
        dropPending = false;
        int r = (int)MathF.Floor(lastCentre.Y + planeView.listBlockLocalPos[0].Y + 0.5f);
        int c = (int)MathF.Floor(lastCentre.X + planeView.listBlockLocalPos[0].X + 0.5f);
        Place(r, c);
        Engine.Log.Message(PickedMessages[index]);
    }

    private static readonly string[] PickedMessages = { "Keys hold piece 1.", "Keys hold piece 2.", "Keys hold piece 3." };

    /// <summary>Moves the held piece by whole cells; it never leaves the board.</summary>
    public void Move(int rows, int cols)
    {
        if (!planeView.IsHolding)
            return;
        TakeOver();
        Place(AnchorRow + rows, AnchorCol + cols);
    }

    /// <summary>Drops the held piece where it stands, with the drag's own test; refused, it stays held.</summary>
    public void Drop()
    {
        if (!planeView.IsHolding)
            return;
        // The landing test of this very moment, whatever keys moved the piece this frame.
        planeView.Drag();
        if (!planeView.WouldAccept)
        {
            Refuse();
            return;
        }
        if (planeView.isKeyboard)
            lastCentre = planeView.keyboardPos;
        planeView.PlacePattemGround();
        Engine.Log.Message("Keys dropped the piece.");
    }

    private void Refuse()
    {
        Refusals++;
        audio.PlaySound(TypeAudio.SoundBop);
        Engine.Log.Message("The piece does not go there.");
    }

    // A piece the mouse carries is taken back by the keys on the cell it stands over.
    private void TakeOver()
    {
        if (planeView.isKeyboard)
            return;
        var first = planeView.listBlock[0].Position;
        planeView.isKeyboard = true;
        Place((int)MathF.Round(first.Y), (int)MathF.Round(first.X));
    }

    // Puts the first block on cell (row, col), moved in so the whole piece stays on the board.
    private void Place(int row, int col)
    {
        var blocks = planeView.listBlock;
        int r0 = blocks[0].indexRow, c0 = blocks[0].indexCol;
        int minR = 0, maxR = 0, minC = 0, maxC = 0;
        for (int i = 1; i < blocks.Count; i++)
        {
            int dr = blocks[i].indexRow - r0, dc = blocks[i].indexCol - c0;
            minR = Math.Min(minR, dr);
            maxR = Math.Max(maxR, dr);
            minC = Math.Min(minC, dc);
            maxC = Math.Max(maxC, dc);
        }
        AnchorRow = Math.Clamp(row, -minR, BoardSize - 1 - maxR);
        AnchorCol = Math.Clamp(col, -minC, BoardSize - 1 - maxC);
        planeView.keyboardPos = new Vector2(AnchorCol, AnchorRow + planeView.distanceKeyboard) - planeView.listBlockLocalPos[0];
        lastCentre = planeView.keyboardPos;
        if (planeView.isScaling)
            planeView.SetBlockPos(planeView.keyboardPos, blocks[0].UniformScale);
        else
            planeView.Drag();
    }

    // The pad's picks: the left shoulder goes back through the tray, the right one on; with nothing
    // held the d-pad's (or the stick's) left and right do the same, and A takes the first piece.
    private int PadPick()
    {
        bool holding = planeView.IsHolding;
        if (Input.PadPressed(PadButton.LeftShoulder) || !holding && (Input.PadPressed(PadButton.DpadLeft) || Input.PadPressed(PadButton.StickLeft)))
            return NextSlot(-1);
        if (!holding && (Input.PadPressed(PadButton.DpadRight) || Input.PadPressed(PadButton.StickRight) || Input.PadPressed(PadButton.A)))
            return NextSlot(1);
        return -1;
    }

    private void MoveByArrows()
    {
        for (int i = 0; i < Arrows.Length; i++)
        {
            if (Input.ActionPressed(Arrows[i]))
            {
                Step(Arrows[i]);
                repeatKey = Arrows[i];
                repeatAt = Time.Time + repeatDelay;
            }
        }
        if (repeatKey == NoArrow)
            return;
        if (!Input.ActionHeld(repeatKey))
        {
            repeatKey = NoArrow;
            return;
        }
        // A long frame moves as many cells as the time held asks for, and a few at most.
        for (int n = 0; n < 4 && Time.Time >= repeatAt; n++)
        {
            Step(repeatKey);
            repeatAt += repeatInterval;
        }
        if (Time.Time >= repeatAt)
            repeatAt = Time.Time + repeatInterval;
    }

    private void Step(PlayAction arrow)
    {
        switch (arrow)
        {
            case PlayAction.Left: Move(0, -1); break;
            case PlayAction.Right: Move(0, 1); break;
            case PlayAction.Up: Move(1, 0); break;
            case PlayAction.Down: Move(-1, 0); break;
        }
    }

    // The next slot with a piece after the one held (or from the start), going round.
    private int NextSlot(int direction)
    {
        int n = tray.listView.Length;
        int from = planeView.IsHolding ? planeView.selected : (direction > 0 ? -1 : n);
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + direction * k) % n + n) % n;
            var slot = tray.listView[i];
            if (slot.state != NextViewer.State.Null && slot.listBlock.Count > 0 && !(planeView.IsHolding && i == planeView.selected))
                return i;
        }
        return -1;
    }
}
