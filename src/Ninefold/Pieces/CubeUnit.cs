using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Pieces;

/// <summary>One square block of a piece or of the board. Blocks are pooled by the factory, never destroyed.</summary>
public sealed class CubeUnit : Component
{
    public const int IdMarked = 0;
    public const int IdPlain = 1;
    public const int IdGray = 10;

    public Types thisType;
    public SpriteRenderer render = null!;
    public int ID = IdPlain;
    public int cubeColor = 1;
    public int row, col;
    public int indexRow, indexCol;
    public float scale = 1f;
    public float targetGray;

    /// <summary>Seconds of the scale settle after landing; a scene value.</summary>
    public float durationDrop = 0.12f;

    /// <summary>Seconds of the vanishing animation; set each time it starts.</summary>
    public float duration = 0.75f;

    /// <summary>Scale at the end of the vanishing animation; a scene value.</summary>
    public float minScale;

    /// <summary>The factory that takes the block back when it has vanished.</summary>
    public PattemCreater? creater;
    public ColorControl? colorCtr;

    protected internal override void OnCreated()
    {
        render = Object.GetComponent<SpriteRenderer>() ?? Object.AddComponent<SpriteRenderer>();
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy's renderer is found again when it is created; its animations are its own.
        render = null!;
        startDrop = null;
        effectHideBlock = null;
    }

    /// <summary>Sets the marking code; shows the gray sprite for code 10, else the block's own colour.</summary>
    public void SetSprite(Sprite? spriteData, int newID)
    {
        ID = newID;
        if (colorCtr == null)
            return;
        render.Sprite = colorCtr.GetSpriteData(newID == IdGray ? ColorControl.GraySprite : cubeColor);
    }

    /// <summary>Shows exactly this sprite and marks the block (the drag preview's recolouring).</summary>
    public void SetSprite(Sprite? sprite)
    {
        render.Sprite = sprite;
        ID = IdMarked;
    }

    public void SetLayer(int layer) => render.Order = layer;

    public void SetAlpha(float alpha) => render.Color = new Rgba(1f, 1f, 1f, alpha);

    /// <summary>A quarter turn clockwise about the piece's layout origin; the old offsets place the block.</summary>
    public void RotateUnit()
    {
        var p = Object.LocalPosition;
        float x = p.X - scale * (indexCol - indexRow);
        float y = p.Y - scale * (indexCol + indexRow);
        int oldCol = indexCol;
        indexCol = indexRow;
        indexRow = -oldCol;
        Object.LocalPosition = new Vector3(x, y, p.Z);
    }

    public void MoveCenterPos(Vector2 pos, Vector2 center)
    {
        var z = Object.LocalPosition.Z;
        Object.LocalPosition = new Vector3(pos.X + scale * (indexCol - center.X), pos.Y + scale * (indexRow - center.Y), z);
    }

    public Vector2 GetCorrectPos() => new(col, row);

    public void SetPosition(Vector2 pos) => Object.LocalPosition = new Vector3(pos, Object.LocalPosition.Z);

    public Vector2 Position => new(Object.LocalPosition.X, Object.LocalPosition.Y);

    public void SetScale(float s) => Object.LocalScale = new Vector3(s, s, s);

    public float UniformScale => Object.LocalScale.X;

    public Routine DropDown(Vector2 startPos, Vector2 targetPos, float durationMove)
    {
        var steps = startDrop ??= new StartDrop(this);
        steps.StartPos = startPos;
        steps.TargetPos = targetPos;
        steps.DurationMove = durationMove;
        return Play(steps);
    }

    public Routine Effect() => Play(effectHideBlock ??= new EffectHideBlock(this));

    // A block is dropped and vanishes many times over its pooled life: its two animations are
    // made once and played again.
    private StartDrop? startDrop;
    private EffectHideBlock? effectHideBlock;

    /// <summary>The move to the landing cell, then the settle to full size.</summary>
    private sealed class StartDrop(CubeUnit block) : ReusableSteps
    {
        public Vector2 StartPos, TargetPos;
        public float DurationMove;
        private Tween move, settle;

        public override bool MoveNext()
        {
            var obj = block.Object;
            switch (Step)
            {
                case 0:
                    move = new Tween(block.Time, DurationMove, TweenEnd.Reached);
                    Step = 1;
                    goto case 1;
                case 1:
                    if (move.Step(out float p))
                    {
                        block.SetPosition(Vector2.Lerp(StartPos, TargetPos, p));
                        Current = Wait.Frame;
                        return true;
                    }
                    block.SetPosition(TargetPos);
                    settle = new Tween(block.Time, block.durationDrop, TweenEnd.Reached);
                    Step = 2;
                    goto case 2;
                case 2:
                    if (settle.Step(out float q))
                    {
                        // From the current scale each frame: an ease-out toward full size.
                        obj.LocalScale = Vector3.Lerp(obj.LocalScale, Vector3.One, q);
                        Current = Wait.Frame;
                        return true;
                    }
                    obj.LocalScale = Vector3.One;
                    Step = 3;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A full turn while shrinking, then back to the pool.</summary>
    private sealed class EffectHideBlock(CubeUnit block) : ReusableSteps
    {
        private float z0, z1;
        private Tween tween;

        public override bool MoveNext()
        {
            var obj = block.Object;
            switch (Step)
            {
                case 0:
                    block.SetLayer(3);
                    block.duration = 0.75f;
                    z0 = obj.LocalAngles.Z;
                    z1 = z0 - 360f;
                    tween = new Tween(block.Time, block.duration, TweenEnd.Reached);
                    Step = 1;
                    goto case 1;
                case 1:
                    if (tween.Step(out float p))
                    {
                        // Not clamped: the last frame may shrink a little past minScale.
                        block.SetScale(1f + (block.minScale - 1f) * tween.RawFraction);
                        var angles = obj.LocalAngles;
                        angles.Z = (z0 + (z1 - z0) * p) % 360f;
                        obj.LocalAngles = angles;
                        Current = Wait.Frame;
                        return true;
                    }
                    Step = 2;
                    block.creater?.SetCube(block);
                    return false;
                default:
                    return false;
            }
        }
    }
}
