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
        // The copy's renderer is found again when it is created.
        render = null!;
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

    public Routine DropDown(Vector2 startPos, Vector2 targetPos, float durationMove) =>
        StartRoutine(StartDrop(startPos, targetPos, durationMove));

    public Routine Effect() => StartRoutine(EffectHideBlock());

    private IEnumerator<Wait> StartDrop(Vector2 startPos, Vector2 targetPos, float durationMove)
    {
        var move = new Tween(Time, durationMove, TweenEnd.Reached);
        while (move.Step(out float p))
        {
            SetPosition(Vector2.Lerp(startPos, targetPos, p));
            yield return Wait.Frame;
        }
        SetPosition(targetPos);
        var settle = new Tween(Time, durationDrop, TweenEnd.Reached);
        while (settle.Step(out float q))
        {
            // From the current scale each frame: an ease-out toward full size.
            Object.LocalScale = Vector3.Lerp(Object.LocalScale, Vector3.One, q);
            yield return Wait.Frame;
        }
        Object.LocalScale = Vector3.One;
    }

    private IEnumerator<Wait> EffectHideBlock()
    {
        SetLayer(3);
        duration = 0.75f;
        float z0 = Object.LocalAngles.Z;
        float z1 = z0 - 360f;
        var tween = new Tween(Time, duration, TweenEnd.Reached);
        while (tween.Step(out float p))
        {
            // Not clamped: the last frame may shrink a little past minScale.
            SetScale(1f + (minScale - 1f) * tween.RawFraction);
            var angles = Object.LocalAngles;
            angles.Z = (z0 + (z1 - z0) * p) % 360f;
            Object.LocalAngles = angles;
            yield return Wait.Frame;
        }
        creater?.SetCube(this);
    }
}
