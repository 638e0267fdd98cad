using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// The landing shadow of the dragged piece: one shadow block on every cell the piece would
/// take; and, for a piece the keys hold where it does not fit, an outline on each of those cells
/// instead. Both are pooled; unused ones wait out of sight. Positions are in the board's space, so
/// this object sits on the board's origin.
/// </summary>
public sealed class GroundView : Component
{
    /// <summary>Enough for every shape of the catalogue; the pool grows only for a larger piece.</summary>
    public const int initialBlocks = 9;

    /// <summary>The look of one shadow block: a sprite renderer, which is given the piece's colour.</summary>
    public SceneObject blockTemplate = null!;
    public List<SceneObject> listBlock = new();
    public List<SpriteRenderer> listRender = new();
    public List<bool> check = new();
    public ColorControl colorCtr = null!;
    public Vector3 vecDown = new(0f, -100f, 0f);

    /// <summary>The look of one cell where the held piece does not fit: an outline, drawn over the piece.</summary>
    public SceneObject misfitTemplate = null!;
    private List<SceneObject> misfits = new();

    /// <summary>Outlines standing on the board now.</summary>
    public int MisfitCount { get; private set; }

    /// <summary>The cells outlined now, as (column, row) in the board's space.</summary>
    public IEnumerable<Vector2> MisfitCells => misfits.Take(MisfitCount).Select(m => new Vector2(m.LocalPosition.X, m.LocalPosition.Y));

    protected internal override void OnCopied(Component original)
    {
        listBlock = new List<SceneObject>();
        listRender = new List<SpriteRenderer>();
        check = new List<bool>();
        misfits = new List<SceneObject>();
        MisfitCount = 0;
    }

    protected internal override void OnCreated()
    {
        listBlock = new List<SceneObject>();
        listRender = new List<SpriteRenderer>();
        check = new List<bool>();
        vecDown = new Vector3(0f, -100f, 0f);
        for (int i = 0; i < initialBlocks; i++)
            GetCube();
        HideFromBlock(0);
    }

    public SceneObject GetCube()
    {
        var block = Engine.Instantiate(blockTemplate, Object);
        var render = block.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"The shadow block template \"{blockTemplate.Name}\" needs a sprite renderer.");
        render.Sprite = colorCtr.GetSpriteData(1);
        listBlock.Add(block);
        listRender.Add(render);
        check.Add(true);
        return block;
    }

    /// <summary>Shows the shadow of the piece with its anchor on cell (row, col).</summary>
    public void SetPattem(List<CubeUnit> listUnit, int row, int col)
    {
        while (listBlock.Count < listUnit.Count)
            GetCube();
        HideFromBlock(listUnit.Count);
        var sprite = colorCtr.GetSpriteData(listUnit[0].cubeColor);
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        for (int i = 0; i < listUnit.Count; i++)
        {
            var u = listUnit[i];
            listRender[i].Sprite = sprite;
            listBlock[i].LocalPosition = new Vector3(col + u.indexCol - c0, row + u.indexRow - r0, 0f);
            check[i] = true;
        }
    }

    /// <summary>Outlines the cells the piece would take with its anchor on cell (row, col).</summary>
    public void ShowMisfit(List<CubeUnit> listUnit, int row, int col)
    {
        while (misfits.Count < listUnit.Count)
            misfits.Add(Engine.Instantiate(misfitTemplate, Object));
        HideMisfit(listUnit.Count);
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        for (int i = 0; i < listUnit.Count; i++)
            misfits[i].LocalPosition = new Vector3(col + listUnit[i].indexCol - c0, row + listUnit[i].indexRow - r0, 0f);
        MisfitCount = listUnit.Count;
    }

    public void HideMisfit(int fromIndex = 0)
    {
        for (int i = fromIndex; i < MisfitCount; i++)
            misfits[i].LocalPosition = vecDown;
        MisfitCount = Math.Min(MisfitCount, fromIndex);
    }

    public void HideFromBlock(int fromIndex)
    {
        for (int i = fromIndex; i < listBlock.Count; i++)
        {
            if (!check[i])
                continue;
            listBlock[i].LocalPosition = vecDown;
            check[i] = false;
        }
    }

    /// <summary>Shadow blocks standing on the board now.</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            foreach (var c in check)
                if (c) n++;
            return n;
        }
    }
}
