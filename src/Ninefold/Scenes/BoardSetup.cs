using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// Builds the board half of the game scene: the registry, the block sprites, the block factory with
/// its template, and the board, all under one object that holds the board's space. The board
/// scores into nothing and keeps no saved game until its scene hands it the game around it.
/// </summary>
public static class BoardSetup
{
    public sealed class Parts
    {
        public required MainObjControl Registry { get; init; }
        public required ColorControl Colors { get; init; }
        public required PattemCreater Creater { get; init; }
        public required Grid Grid { get; init; }
        public required SceneObject BoardSpace { get; init; }
    }

    /// <summary>
    /// The board's space: cell (row, col) at (col, row) from its origin. <paramref name="origin"/> puts
    /// that space in the world.
    /// </summary>
    /// <param name="parent">The object the board's objects are built under; null builds them at the top.</param>
    /// <param name="blockSprites">Block sprites made beforehand; null makes them here.</param>
    public static Parts Build(Engine engine, PattemTableObj table, Vector2 origin, SceneObject? parent = null, Sprite[]? blockSprites = null)
    {
        var registryObj = engine.CreateObject("MainObjControl", parent);
        var registry = registryObj.AddComponent<MainObjControl>();

        var colors = engine.CreateObject("ColorControl", parent)
            .AddComponent(new ColorControl { preloadSprite = blockSprites ?? Array.Empty<Sprite>() });

        var space = engine.CreateObject("BoardSpace", parent);
        space.LocalPosition = new Vector3(origin, 0f);

        var template = engine.CreateTemplate("Block");
        template.AddComponent<SpriteRenderer>();
        var cube = template.AddComponent<CubeUnit>();
        cube.durationDrop = SceneValues.durationDrop;
        cube.minScale = SceneValues.minScale;

        var createrObj = engine.CreateObject("PattemCreater", parent);
        var creater = new PattemCreater
        {
            colorCtr = colors,
            blockTemplate = template,
            blockParent = space,
            pattemDataSave = table,
        };
        createrObj.AddComponent(creater);

        var gridObj = engine.CreateObject("Grid", space);
        var grid = new Grid
        {
            pattemCreater = creater,
            colorCtr = colors,
            rules = ModeRules.Playing,
            waitDelete = SceneValues.waitDelete,
            durationGray = SceneValues.durationGray,
            waitUnit = SceneValues.waitUnit,
            nonGray = SceneValues.nonGray,
            halfGray = SceneValues.halfGray,
            fullGray = SceneValues.fullGray,
        };
        gridObj.AddComponent(grid);

        registry.colorControl = colors;
        registry.pattemCreater = creater;
        registry.grid = grid;
        return new Parts { Registry = registry, Colors = colors, Creater = creater, Grid = grid, BoardSpace = space };
    }
}
