using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// Hint blocks on the cells of the one place left for the last playable piece. The pool only
/// grows: a hint block, once made, moves between the two lists for good.
/// </summary>
public sealed class ShowHelpCtr : Component
{
    /// <summary>The look of one hint block; new ones are copies, made children of this object.</summary>
    public SceneObject blockTemplate = null!;
    public List<SceneObject> listBlockDisable = new();
    public List<SceneObject> listBlockActive = new();

    /// <summary>How many hint blocks were ever made.</summary>
    public int CreatedCount { get; private set; }

    protected internal override void OnCopied(Component original)
    {
        listBlockDisable = new List<SceneObject>();
        listBlockActive = new List<SceneObject>();
        CreatedCount = 0;
    }

    /// <summary>One hint block per block of the piece, its anchor on posValid (x = column, y = row).</summary>
    public void ShowHelp(List<CubeUnit> listBlock, Vector2 posValid)
    {
        if (listBlock.Count == 0)
            return;
        int r0 = listBlock[0].indexRow, c0 = listBlock[0].indexCol;
        foreach (var b in listBlock)
        {
            var hint = GetBlock();
            hint.LocalPosition = new Vector3(posValid.X + b.indexCol - c0, posValid.Y + b.indexRow - r0, 0f);
            listBlockActive.Add(hint);
        }
    }

    public SceneObject GetBlock()
    {
        if (listBlockDisable.Count == 0)
        {
            CreatedCount++;
            var made = Engine.Instantiate(blockTemplate, Object);
            made.SetActive(true);
            return made;
        }
        var block = listBlockDisable[^1];
        listBlockDisable.RemoveAt(listBlockDisable.Count - 1);
        block.SetActive(true);
        return block;
    }

    public void SetBlock(SceneObject block)
    {
        block.SetActive(false);
        listBlockDisable.Add(block);
    }

    public void HideAllBlock()
    {
        foreach (var block in listBlockActive)
            SetBlock(block);
        listBlockActive.Clear();
    }
}

/// <summary>The hint block's gentle pulse: its opacity breathes between two values.</summary>
public sealed class HintPulse : Component
{
    public SpriteRenderer? render;
    public float minAlpha = 0.45f;
    public float maxAlpha = 1f;

    /// <summary>Seconds of one breath in and out.</summary>
    public float period = 1.2f;

    private float phase;

    protected internal override void OnCreated() => render ??= Object.GetComponent<SpriteRenderer>();

    protected internal override void OnCopied(Component original) => render = null;

    // Every hint starts bright, so it is seen at once.
    protected internal override void OnShown() => phase = 0f;

    protected internal override void OnFrame()
    {
        if (render == null)
            return;
        phase += Time.DeltaTime;
        float wave = 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau / period);
        render.Alpha = minAlpha + (maxAlpha - minAlpha) * wave;
    }
}
