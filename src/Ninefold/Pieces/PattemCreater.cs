using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Pieces;

/// <summary>Builds pieces and single blocks from a pool; the pool is a stack, and pooled blocks wait out of sight.</summary>
public sealed class PattemCreater : Component
{
    public static readonly Vector2 ParkingPos = new(0f, -100f);

    public ColorControl colorCtr = null!;

    /// <summary>The block template: a scene object with a <see cref="CubeUnit"/> and its sprite.</summary>
    public SceneObject blockTemplate = null!;

    /// <summary>The parent of every block, so that blocks move with the board's space.</summary>
    public SceneObject? blockParent;

    public readonly List<CubeUnit> listCube = new();
    public PattemTableObj pattemDataSave = null!;
    public PattemInfor[] listPattemsInfor = Array.Empty<PattemInfor>();
    public Dictionary<Types, Vec2[]> dataInfor = new();

    /// <summary>How many blocks were ever made; the pool only grows to the most in use at once.</summary>
    public int CreatedCount { get; private set; }

    protected internal override void OnCreated() => BuildDataInfor();

    public void BuildDataInfor()
    {
        listPattemsInfor = pattemDataSave.listPattemsInfor;
        dataInfor = ShapeCatalogue.BuildDataInfor(listPattemsInfor);
    }

    public Types GetTypeFromString(string text) => ShapeCatalogue.GetTypeFromString(listPattemsInfor, text);

    public List<CubeUnit> CreatePattem(Types type, Vector2 pos, float scale) => Create(type, pos, scale);

    /// <summary>A piece of a random colour, or of <paramref name="color"/> (a restored piece keeps its own).</summary>
    public List<CubeUnit> Create(Types thisType, Vector2 pos, float scale, int? color = null)
    {
        var list = new List<CubeUnit>(4);
        CreateInto(thisType, pos, scale, list, color);
        return list;
    }

    /// <summary>As <see cref="Create"/>, into a list the caller keeps (emptied first): a deal refills its slots' own lists.</summary>
    public void CreateInto(Types thisType, Vector2 pos, float scale, List<CubeUnit> list, int? color = null)
    {
        if (!dataInfor.TryGetValue(thisType, out var cells))
            throw new ShapeTableException($"a piece of type {thisType} was asked for, but the shape table does not list it");
        // Drawn even when the colour is given, so a kept colour leaves every later deal as it was.
        int drawn = Engine.Random.Range(0, ColorControl.GraySprite);
        int colour = color is >= 0 and < ColorControl.GraySprite ? color.Value : drawn;
        list.Clear();
        foreach (var cell in cells)
        {
            var cube = GetCube();
            cube.cubeColor = colour;
            list.Add(cube);
            cube.thisType = thisType;
            cube.SetSprite(null, CubeUnit.IdPlain);
            cube.SetScale(scale);
            cube.SetPosition(new Vector2(pos.X + cell.R * scale, pos.Y + cell.C * scale));
            cube.scale = scale;
            cube.indexRow = cell.C;
            cube.indexCol = cell.R;
        }
    }

    public CubeUnit CreateABlockNew(Vector2 pos, float scale, int cubeColor)
    {
        var cube = GetCube();
        cube.cubeColor = cubeColor;
        cube.SetSprite(null, CubeUnit.IdPlain);
        cube.SetScale(scale);
        cube.SetPosition(pos);
        return cube;
    }

    public CubeUnit CreateABlock(Vector2 pos, float scale)
    {
        var cube = GetCube();
        cube.SetScale(scale);
        cube.SetPosition(pos);
        return cube;
    }

    public CubeUnit GetCube()
    {
        CubeUnit cube;
        if (listCube.Count == 0)
        {
            var obj = Engine.Instantiate(blockTemplate, blockParent);
            cube = obj.GetComponent<CubeUnit>() ?? throw new InvalidOperationException("The block template has no CubeUnit.");
            cube.creater = this;
            cube.colorCtr = colorCtr;
            CreatedCount++;
        }
        else
        {
            cube = listCube[^1];
            listCube.RemoveAt(listCube.Count - 1);
            cube.SetAlpha(GameDefine.pattemLightAlpha);
        }
        cube.SetSprite(null, CubeUnit.IdPlain);
        cube.Object.LocalAngles = Vector3.Zero;
        cube.SetLayer(0);
        return cube;
    }

    public void SetCube(CubeUnit cube)
    {
        listCube.Add(cube);
        cube.SetPosition(ParkingPos);
    }
}
