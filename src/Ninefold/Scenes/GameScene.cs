using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Assets.Sounds;
using Ninefold.Board;
using Ninefold.Flow;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>
/// The game scene: the board with its background, the tray of three slots under it, the score
/// header above, the dragged piece with its shadow, the hint, the score pop-ups, the sounds and
/// the camera. Everything that lives on the board (blocks, slots, shadow, hints, pop-ups) is a
/// child of the board's space, so their positions are board coordinates.
/// </summary>
public static class GameScene
{
    public sealed class Handles
    {
        public required Engine Engine { get; init; }
        public required MainObjControl Registry { get; init; }
        public required MainCanvas Canvas { get; init; }
        public required InGameScript Header { get; init; }
        public required Grid Grid { get; init; }
        public required PattemCreater Creater { get; init; }
        public required ColorControl Colors { get; init; }
        public required SceneObject BoardSpace { get; init; }
        public required BoardBackground Background { get; init; }
        public required NextViewerControl Tray { get; init; }
        public required NextViewer[] Slots { get; init; }
        public required PlaneView PlaneView { get; init; }
        public required GroundView GroundView { get; init; }
        public required ShowHelpCtr Help { get; init; }
        public required ScoreCtr ScoreCtr { get; init; }
        public required MainAudio Audio { get; init; }
        public required PauseScript Pause { get; init; }
        public required LostScript Lost { get; init; }
        public required FaderControl Fader { get; init; }
    }

    public static Handles Build(Engine engine)
    {
        Settings.Bind(engine.Store);

        var cam = engine.Camera;
        cam.Size = SceneValues.cameraSize;
        cam.Position = SceneValues.boardOrigin + SceneValues.cameraPosition;
        cam.Background = SceneValues.backgroundBottom;
        BuildSky(engine);

        var audio = BuildSound(engine);
        var table = PattemTable.Load();
        var parts = BoardSetup.Build(engine, table, SceneValues.boardOrigin);
        var space = parts.BoardSpace;
        var registry = parts.Registry;
        var art = TrayArt.Build();

        var background = BoardBackground.Build(space, art.Shadows[BlockArt.GrayIndex]);

        // Shadows come from their own flat colour set: the piece's colour without the block's bevel.
        var shadowColors = engine.CreateObject("ShadowColors").AddComponent(new ColorControl { preloadSprite = art.Shadows });
        var shadowTemplate = engine.CreateTemplate("ShadowBlock");
        var shadowRender = shadowTemplate.AddComponent<SpriteRenderer>();
        shadowRender.Color = Rgba.White.WithAlpha(SceneValues.shadowAlpha);
        shadowRender.Order = SceneValues.shadowOrder;
        var groundView = engine.CreateObject("GroundView", space)
            .AddComponent(new GroundView { blockTemplate = shadowTemplate, colorCtr = shadowColors });

        var hintTemplate = engine.CreateTemplate("HintBlock");
        var hintRender = hintTemplate.AddComponent<SpriteRenderer>();
        hintRender.Sprite = art.Outline;
        hintRender.Order = SceneValues.hintOrder;
        hintTemplate.AddComponent(new HintPulse
        {
            minAlpha = SceneValues.hintMinAlpha,
            maxAlpha = SceneValues.hintMaxAlpha,
            period = SceneValues.hintPeriod,
        });
        var help = engine.CreateObject("ShowHelpCtr", space).AddComponent(new ShowHelpCtr { blockTemplate = hintTemplate });

        var scoreCtr = ScorePopupBuilder.Build(engine.CreateObject("ScoreCtr", space));

        var slots = new NextViewer[SceneValues.slotX.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var slotObj = engine.CreateObject("NextViewer" + i, space);
            slotObj.LocalPosition = new Vector3(SceneValues.slotX[i], SceneValues.slotY, 0f);
            slotObj.AddComponent(new TouchArea { Size = SceneValues.slotTouchSize });
            slots[i] = slotObj.AddComponent(new NextViewer
            {
                index = i,
                scale = SceneValues.slotScale,
                duration = SceneValues.slotPopInSeconds,
                durationLight = SceneValues.slotFadeSeconds,
                ac = SceneValues.SlotPopInCurve(),
                speed = SceneValues.slotGoHomeSpeed,
                goHomeAc = SceneValues.SlotGoHomeCurve(),
            });
        }
        var tray = engine.CreateObject("NextViewerControl")
            .AddComponent(new NextViewerControl { pattemTableObj = table, listView = slots });

        var planeView = engine.CreateObject("PlaneView").AddComponent(new PlaneView
        {
            camera = cam,
            boardSpace = space,
            scale = SceneValues.dragScale,
            scaleSmall = SceneValues.dragScaleSmall,
            distanceTouch = SceneValues.dragDistanceTouch,
            duration = SceneValues.dragGrowSeconds,
            speedMoveDrop = SceneValues.dropSpeed,
        });

        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>().Match = 0.5f;
        var canvas = canvasObj.AddComponent<MainCanvas>();
        canvas.firstDealDelay = SceneValues.firstDealDelay;
        var screenArt = ScreenArt.Build();
        var header = ScoreHeaderBuilder.Build(canvasObj, screenArt.HeaderIcons);
        var pause = PauseScreenBuilder.Build(canvasObj, screenArt);
        var lost = GameOverScreenBuilder.Build(canvasObj, pause, screenArt);
        // The fader lives apart from its cover: hiding the cover must not stop the fade that runs it.
        var fader = engine.CreateObject("Fader").AddComponent<FaderControl>();
        fader.CreateCover(canvasObj);
        canvas.inGameScript = header;
        canvas.pauseScript = pause;
        canvas.lostScript = lost;
        canvas.faderScript = fader;

        var screenCtr = engine.CreateObject("ScreenCtr").AddComponent(new ScreenCtr { grid = background.cells, myR = 9, myC = 9 });
        registry.screenCtr = screenCtr;
        registry.nextViewerCtr = tray;
        registry.planeViewCrt = planeView;
        registry.groundView = groundView;
        registry.helpCtr = help;
        registry.scoreCtr = scoreCtr;

        return new Handles
        {
            Engine = engine,
            Registry = registry,
            Canvas = canvas,
            Header = header,
            Grid = parts.Grid,
            Creater = parts.Creater,
            Colors = parts.Colors,
            BoardSpace = space,
            Background = background,
            Tray = tray,
            Slots = slots,
            PlaneView = planeView,
            GroundView = groundView,
            Help = help,
            ScoreCtr = scoreCtr,
            Audio = audio,
            Pause = pause,
            Lost = lost,
            Fader = fader,
        };
    }

    // The sound bank is the same on every build; rendering it once spares a scene rebuilt in one process.
    private static readonly Lazy<IReadOnlyList<SynthClip>> Clips = new(SoundSynth.BuildAll);

    private static MainAudio BuildSound(Engine engine)
    {
        var clips = Clips.Value;
        var sounds = new List<InputAudio>(clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            var type = (TypeAudio)i;
            var clip = clips[i];
            sounds.Add(new InputAudio(type, new AudioClip(clip.Name, clip.Samples, clip.SampleRate), SceneValues.Volume(type)));
        }
        return engine.CreateObject("MainAudio").AddComponent(new MainAudio(sounds));
    }

    /// <summary>The vertical gradient behind the scene, wide enough for any window shape.</summary>
    private static void BuildSky(Engine engine)
    {
        var sky = engine.CreateObject("Sky");
        sky.LocalPosition = new Vector3(engine.Camera.Position, 0f);
        var mesh = sky.AddComponent<MeshRenderer>();
        mesh.Order = SceneValues.backgroundOrder;
        float hw = 60f, hh = SceneValues.cameraSize;
        mesh.Vertices = new[] { new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), new Vector2(-hw, hh) };
        var top = SceneValues.backgroundTop;
        var bottom = SceneValues.backgroundBottom;
        mesh.Colors = new[] { bottom, bottom, top, top };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
    }
}
