using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Assets.Sounds;
using Ninefold.Board;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Tutorials;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Services;
using Ninefold.Services.Desktop;
using Ninefold.Services.Online;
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
        public required GameModeDemo Modes { get; init; }
        public required RewardedCoin Wallet { get; init; }
        public required Tutorial Tutorial { get; init; }
        public required SceneObject HomePanel { get; init; }
        public required LeaveQuestion Question { get; init; }
        public required SceneObject ShopPopup { get; init; }
        public required CoinBarBuilder.Parts Coins { get; init; }
        public required RotateButton ReDeal { get; init; }
        public required PrivacyPolicy Privacy { get; init; }
        public required ListenBackButton Back { get; init; }
        public required Notice Notice { get; init; }
        public required LeaderboardDemo Leaderboard { get; init; }
        public required LeaderboardScreen LeaderboardScreen { get; init; }
        public required NamePanel NamePanel { get; init; }
        public required LocalGameServices GameServices { get; init; }
        public required OnlineScores Online { get; init; }
        public required AdServices.Parts Ads { get; init; }
        public required GameRecorder Recorder { get; init; }
        public required KeyboardPlay Keyboard { get; init; }
        public required PanelFocus Focus { get; init; }
        public required HelpCard KeyCard { get; init; }
        public required KeysPage KeysPage { get; init; }
        public required ColorAssist ColorAssist { get; init; }
        public required PointerLook PointerLook { get; init; }
        public required Toast Toast { get; init; }
        public required Tooltips Tips { get; init; }
        public required KeyShortcuts Shortcuts { get; init; }

        /// <summary>The leaderboard's WATCH; null without a score server.</summary>
        public required Watching? Watching { get; init; }
    }

    public static Handles Build(Engine engine) => Build(engine, GameAssets.Build());

    /// <summary>
    /// The whole scene from assets made beforehand; under <paramref name="root"/> when the loader
    /// builds it hidden, at the top otherwise.
    /// </summary>
    public static Handles Build(Engine engine, GameAssets assets, SceneObject? root = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        using var scope = engine.Enter();
        Handles? handles = null;
        foreach (var stage in Stages(engine, assets, root))
            handles = stage ?? handles;
        return handles ?? throw new InvalidOperationException("The game scene's build ended without its handles.");
    }

    /// <summary>How many pieces the build is cut into; the loader runs one a frame at most.</summary>
    public const int StageCount = 12;

    // The build in pieces of a few milliseconds each, so that no loader frame runs long: null after
    // each piece but the last, which gives the handles. Each piece runs inside the engine's scope.
    private static IEnumerable<Handles?> Stages(Engine engine, GameAssets assets, SceneObject? root)
    {
        var build = new Builder(engine, assets, root);
        build.ServicesAndModes();
        yield return null;
        build.CameraAndSky();
        yield return null;
        build.Sound();
        yield return null;
        build.Board();
        yield return null;
        build.HintsAndPopups();
        yield return null;
        build.Tray();
        yield return null;
        build.Screens();
        yield return null;
        build.ConsentAndNotice();
        yield return null;
        build.Leaderboard();
        yield return null;
        build.Recorder();
        build.BackKeyAndFader();
        yield return null;
        build.Fitting();
        yield return null;
        build.Registries();
        build.Keys();
        yield return build.Finish();
    }

    /// <summary>The scene's parts as the stages make them; each stage hands the next what it built.</summary>
    private sealed class Builder(Engine engine, GameAssets assets, SceneObject? root)
    {
        private readonly GameLink link = new();
        private GameModeDemo modes = null!;
        private AdServices.Parts ads = null!;
        private RewardedCoin wallet = null!;
        private SceneObject sky = null!;
        private MainAudio audio = null!;
        private BoardSetup.Parts parts = null!;
        private BoardBackground background = null!;
        private GroundView groundView = null!;
        private ShowHelpCtr help = null!;
        private ScoreCtr scoreCtr = null!;
        private SceneObject trayAnchor = null!;
        private NextViewer[] slots = null!;
        private NextViewerControl tray = null!;
        private PlaneView planeView = null!;
        private Tutorial tutorial = null!;
        private SceneObject canvasObj = null!;
        private UiCanvas uiCanvas = null!;
        private MainCanvas canvas = null!;
        private InGameScript header = null!;
        private RotateButton reDeal = null!;
        private PauseScript pause = null!;
        private LostScript lost = null!;
        private CoinBarBuilder.Parts coins = null!;
        private SceneObject shop = null!;
        private SceneObject home = null!;
        private LeaveQuestion question = null!;
        private PrivacyPolicy privacy = null!;
        private Notice notice = null!;
        private OnlineScores online = null!;
        private LeaderboardScreen board = null!;
        private NamePanel namePanel = null!;
        private LocalGameServices gameServices = null!;
        private LeaderboardDemo leaderboard = null!;
        private GameRecorder recorder = null!;
        private HelpCard keyCard = null!;
        private KeysPage keysPage = null!;
        private ColorAssist colorAssist = null!;
        private ColorControl shadowColors = null!;
        private ListenBackButton back = null!;
        private FaderControl fader = null!;
        private (SceneObject Bar16x9, SceneObject Bar16x10, SceneObject Bar3x4, SceneObject BarLandscape, SceneObject BarSamsung) bars;
        private ScreenCtr screenCtr = null!;
        private PanelFocus focus = null!;
        private KeyboardPlay keyboard = null!;
        private PointerLook pointerLook = null!;
        private Toast toast = null!;
        private Tooltips tips = null!;
        private KeyShortcuts shortcuts = null!;
        private Watching? watching;

        private ScreenArt ScreenArt => assets.Screen;

        public void ServicesAndModes()
        {
            // Created first, so their first frames (the stored mode, the coins) come before the
            // start-up's: the first deal, 0.7 s later, and the tutorial read the mode.
            modes = engine.CreateObject("GameModeDemo", root).AddComponent<GameModeDemo>();
            // The notice, the home panel and the shop come later in the build; a tap comes after it.
            ads = AdServices.Build(engine, root, assets.Screen, assets.Mode, url => notice.CannotOpen(url), OpenHouseTarget);
            wallet = engine.CreateObject("RewardedCoin", root).AddComponent(new RewardedCoin { videoAds = ads.MainAds });
        }

        private void OpenHouseTarget(HouseTarget target)
        {
            if (target == HouseTarget.Shop)
                wallet.ShowShopPopup();
            else
                modes.ShowHomePanel();
        }

        public void CameraAndSky()
        {
            var cam = engine.Camera;
            cam.Size = SceneValues.cameraSize;
            cam.Position = SceneValues.boardOrigin + SceneValues.cameraPosition;
            cam.Background = SceneValues.backgroundBottom;
            sky = BuildSky(engine, root);
        }

        public void Sound()
        {
            audio = BuildSound(engine, assets.Clips, root);
        }

        public void Board()
        {
            parts = BoardSetup.Build(engine, assets.Table, SceneValues.boardOrigin, root, assets.BlockSprites);
            parts.Grid.scoreSink = link;
            parts.Grid.savedGame = link;
            link.creater = parts.Creater;
            background = BoardBackground.Build(parts.BoardSpace, assets.Tray.Shadows[BlockArt.GrayIndex]);
            parts.Grid.lineSweep = LineSweep.Build(parts.BoardSpace, assets.Screen.Primitives.Streak);
        }

        public void HintsAndPopups()
        {
            var space = parts.BoardSpace;
            var art = assets.Tray;
            // Shadows come from their own flat colour set: the piece's colour without the block's bevel.
            shadowColors = engine.CreateObject("ShadowColors", root).AddComponent(new ColorControl { preloadSprite = art.Shadows, markedSprite = art.MarkedShadows });
            parts.Colors.markedSprite = assets.MarkedBlockSprites;
            var shadowTemplate = engine.CreateTemplate("ShadowBlock");
            var shadowRender = shadowTemplate.AddComponent<SpriteRenderer>();
            shadowRender.Color = Rgba.White.WithAlpha(SceneValues.shadowAlpha);
            shadowRender.Order = SceneValues.shadowOrder;
            // Where a piece the keys hold does not fit: the hint's outline in red, over the piece.
            var misfitTemplate = engine.CreateTemplate("MisfitBlock");
            var misfitRender = misfitTemplate.AddComponent<SpriteRenderer>();
            misfitRender.Sprite = art.Outline;
            misfitRender.Color = SceneValues.misfitColor;
            misfitRender.Order = SceneValues.misfitOrder;
            groundView = engine.CreateObject("GroundView", space)
                .AddComponent(new GroundView { blockTemplate = shadowTemplate, colorCtr = shadowColors, misfitTemplate = misfitTemplate });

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
            help = engine.CreateObject("ShowHelpCtr", space).AddComponent(new ShowHelpCtr { blockTemplate = hintTemplate });

            scoreCtr = ScorePopupBuilder.Build(engine.CreateObject("ScoreCtr", space));
            link.popups = scoreCtr;
        }

        public void Tray()
        {
            var space = parts.BoardSpace;
            // The tray's anchor: the fitting moves it, the slots stand around it.
            trayAnchor = engine.CreateObject("TrayAnchor", space);
            slots = new NextViewer[SceneValues.slotX.Count];
            for (int i = 0; i < slots.Length; i++)
            {
                var slotObj = engine.CreateObject("NextViewer" + i, space);
                slotObj.LocalPosition = new Vector3(SceneValues.slotX[i], SceneValues.slotY, 0f);
                slotObj.AddComponent(new TouchArea { Size = SceneValues.slotTouchSize });
                slots[i] = slotObj.AddComponent(new NextViewer
                {
                    index = i,
                    registry = parts.Registry,
                    scale = SceneValues.slotScale,
                    duration = SceneValues.slotPopInSeconds,
                    durationLight = SceneValues.slotFadeSeconds,
                    ac = SceneValues.SlotPopInCurve(),
                    speed = SceneValues.slotGoHomeSpeed,
                    goHomeAc = SceneValues.SlotGoHomeCurve(),
                });
            }
            tray = engine.CreateObject("NextViewerControl", root)
                .AddComponent(new NextViewerControl { pattemTableObj = assets.Table, listView = slots, registry = parts.Registry, wallet = wallet });
            link.tray = tray;

            planeView = engine.CreateObject("PlaneView", root).AddComponent(new PlaneView
            {
                camera = engine.Camera,
                registry = parts.Registry,
                boardSpace = space,
                scale = SceneValues.dragScale,
                scaleSmall = SceneValues.dragScaleSmall,
                distanceTouch = SceneValues.dragDistanceTouch,
                distanceMouse = SceneValues.dragDistanceMouse,
                duration = SceneValues.dragGrowSeconds,
                speedMoveDrop = SceneValues.dropSpeed,
            });

            tutorial = BuildTutorial(engine, space, assets.Mode, root);
        }

        public void Screens()
        {
            canvasObj = engine.CreateObject("Canvas", root);
            uiCanvas = canvasObj.AddComponent<UiCanvas>();
            uiCanvas.Match = SceneValues.uiMatch;
            canvas = canvasObj.AddComponent<MainCanvas>();
            canvas.firstDealDelay = SceneValues.firstDealDelay;
            // The tray is built before the screens; it reads the game's state through them.
            tray.game = planeView.game = canvas;
            foreach (var slot in slots)
                slot.game = canvas;
            header = ScoreHeaderBuilder.Build(canvasObj, ScreenArt.HeaderIcons);
            link.header = header;
            reDeal = CoinBarBuilder.BuildReDeal(header.Object, tray, ScreenArt, assets.Mode);
            pause = PauseScreenBuilder.Build(canvasObj, ScreenArt, modes);
            lost = GameOverScreenBuilder.Build(canvasObj, pause, ads.Control, ScreenArt);
            // Over the game-over screen, where the coin mode's bonus comes in; under the shop and the home panel.
            coins = CoinBarBuilder.BuildCounter(canvasObj, ScreenArt, assets.Mode);
            // The pause panel was built before the game-over screen, which takes its switches; it moves
            // up here so that it covers the counter, as the shop and the home panel do.
            pause.group.Object.SetParent(null);
            pause.group.Object.SetParent(canvasObj);
            shop = ShopPopupBuilder.Build(canvasObj, wallet, ScreenArt, assets.Mode);
            home = HomePanelBuilder.Build(canvasObj, modes, ScreenArt, assets.Mode);
            // Over the home panel, whose cards ask it as RESTART does.
            question = LeaveQuestionBuilder.Build(canvasObj, ScreenArt, engine.CreateObject("LeaveQuestion", root), header);
            pause.leaveQuestion = question;
            modes.leaveQuestion = question;
        }

        public void ConsentAndNotice()
        {
            // Over every other panel and the tutorial: nothing is played before the player has answered.
            privacy = engine.CreateObject("PrivacyPolicy", root).AddComponent<PrivacyPolicy>();
            privacy.dataPrivacy = ConsentPanelBuilder.Build(canvasObj, ScreenArt, privacy.AcceptPolicy, privacy.OpenPrivacyPolicy);
            var consent = privacy;
            tutorial.covered = () => consent.IsShowing;
            // On a canvas of its own over the ads' (the focus ring's stays on top): the notice lies on
            // the banner's strip, which no screen uses for anything of the game.
            var noticeCanvas = engine.CreateObject("NoticeCanvas", root);
            var noticeUi = noticeCanvas.AddComponent<UiCanvas>();
            // Scaled as the ads are, so the strip lies where the banner does in any window.
            noticeUi.Match = AdLayout.CanvasMatch;
            noticeUi.SortOrder = AdLayout.CanvasOrder + 1;
            notice = NoticeBuilder.Build(noticeCanvas, ScreenArt, engine.CreateObject("Notice", root));
            StartNotes.Attach(notice);
            pause.notice = notice;
            privacy.cannotOpen = notice.CannotOpen;
            privacy.videoAds = ads.SecondAds;
            privacy.mobileAds = ads.MainAds;
            ads.Control.cannotOpen = notice.CannotOpen;
        }

        public void Leaderboard()
        {
            // The leaderboard: the game's own screen over the history, and the button on the pause and game-over cards.
            // With a score server the screen sets the world's boards beside this computer's.
            LocalGameServices? profile = null;
            online = engine.CreateObject("OnlineScores", root).AddComponent(new OnlineScores
            {
                notice = notice,
                playerName = () => profile?.PlayerName ?? "",
                suggestedName = () => LocalGameServices.SuggestedName,
                canvas = canvas,
                tray = tray,
                modes = modes,
            });
            board = LeaderboardScreenBuilder.Build(canvasObj, ScreenArt, engine.Services.History, engine.CreateObject("LeaderboardScreen", root),
                OnlineScores.AddressGiven(engine) ? online : null);
            gameServices = engine.CreateObject("LocalGameServices", root).AddComponent(new LocalGameServices { screen = board });
            profile = gameServices;
            // Over the leaderboard, whose name field can bring it back with the server's refusal.
            namePanel = NamePanelBuilder.Build(canvasObj, ScreenArt, engine.CreateObject("NamePanel", root));
            online.namePanel = namePanel;
            var services = gameServices;
            var scores = online;
            namePanel.chosen = name =>
            {
                services.PlayerName = name;
                scores.NameChosen(name);
            };
            namePanel.skipped = online.NameSkippedByPlayer;
            privacy.accepted = online.ConsentGiven;
            // The day's deal gives up the game in progress as a new mode does.
            pause.dailyDeal = () => question.Ask(online.PlayDaily);
            online.Changed += () => pause.OfferDaily(online.Daily != null);
            board.playerName = () => gameServices.PlayerName;
            if (OnlineScores.AddressGiven(engine))
            {
                var watch = watching = engine.CreateObject("Watching", root).AddComponent(new Watching { assets = assets, online = online, notice = notice });
                board.watch = watch.Watch;
            }
            // A name typed there also answers a name panel that was skipped.
            board.renamePlayer = name =>
            {
                services.PlayerName = name;
                scores.NameChosen(name);
            };
            leaderboard = engine.CreateObject("LeaderboardDemo", root).AddComponent(new LeaderboardDemo
            {
                services = gameServices,
                dependencyCheck = gameServices,
            });
            LeaderboardButtons.Add(pause.group.Object, lost.scorePane, ScreenArt, leaderboard.ShowLeaderboardUI);
        }

        public void Recorder()
        {
            // The history of finished games, where the host keeps one; the record of each game always.
            recorder = engine.CreateObject("GameRecorder", root).AddComponent(new GameRecorder
            {
                history = engine.Services.History,
                notice = notice,
                recorded = online.GameRecorded,
                tickets = online,
                canvas = canvas,
                tray = tray,
            });
            parts.Registry.recorder = recorder;
            parts.Grid.clearCounter = recorder;
            link.recorder = recorder;
        }

        public void BackKeyAndFader()
        {
            keyCard = HelpCardBuilder.Build(canvasObj, ScreenArt, engine.CreateObject("HelpCard", root), audio);
            pause.showKeys = keyCard.Show;
            colorAssist = engine.CreateObject("ColorAssist", root).AddComponent(new ColorAssist { colors = new[] { parts.Colors, shadowColors } });
            keysPage = KeysPageBuilder.Build(canvasObj, ScreenArt, engine.CreateObject("KeysPage", root), colorAssist);
            keyCard.openKeys = keysPage.Show;
            var page = keysPage;
            // The game's states answer the back key; see ListenBackButton. A full-window ad keeps it;
            // the panels over the game, topmost first, and a held piece come before the state.
            var keys = keyCard;
            var drag = planeView;
            var names = board;
            var named = namePanel;
            var front = new BackKeyFront { ads = ads.Screen }
                .Panel(() => named.IsShowing, named.Skip)
                .Panel(() => page.IsShowing, page.Back)
                .Panel(() => keys.IsShowing, keys.Hide)
                .Panel(() => names.IsShowing, names.Back)
                .Panel(() => question.IsShowing, question.Stay)
                .Panel(() => modes.HomePanelShowing, modes.HideHomePanel)
                .Panel(() => shop.ActiveSelf, wallet.CloseShopPopup)
                .Taker(() =>
                {
                    if (!drag.IsHolding || drag.isAuto || MainState.state != MainState.State.Ingame)
                        return false;
                    drag.CancelDrag();
                    return true;
                });
            back = engine.CreateObject("ListenBackButton", root).AddComponent(new ListenBackButton { front = front });
            SaveProblemBuilder.Build(canvasObj);
            // The fader lives apart from its cover: hiding the cover must not stop the fade that runs it.
            fader = engine.CreateObject("Fader", root).AddComponent<FaderControl>();
            fader.CreateCover(canvasObj);
            canvas.inGameScript = header;
            canvas.pauseScript = pause;
            canvas.lostScript = lost;
            canvas.faderScript = fader;
            pause.CheckMotion();
            pause.CheckTextSize();

            bars = TopBar.BuildAll(header, reDeal.Object, coins.Counter, coins.PlusLabel);
        }

        public void Fitting()
        {
            var anchor = trayAnchor;
            var trayslots = slots;
            var topBars = bars;
            screenCtr = engine.CreateObject("ScreenCtr", root).AddComponent(new ScreenCtr
            {
                grid = background.cells,
                myR = 9,
                myC = 9,
                cam = engine.Camera,
                cs = uiCanvas,
                bottomTrans = trayAnchor,
                BG = sky,
                topBar16x9 = bars.Bar16x9,
                topBar16x10 = bars.Bar16x10,
                topBar3x4 = bars.Bar3x4,
                topBarLandscape = bars.BarLandscape,
                topBarSamsung = bars.BarSamsung,
                orthographicSizeMin = SceneValues.cameraSize,
                distanceEdge = SceneValues.distanceEdge,
                defaultCameraSize = SceneValues.cameraSize,
                defaultCameraPosition = SceneValues.boardOrigin + SceneValues.cameraPosition,
                defaultMatch = SceneValues.uiMatch,
                cameraYAt21x9 = SceneValues.boardOrigin.Y + SceneValues.cameraYAt21x9,
                bottomYAt21x9 = SceneValues.trayYAt21x9,
                wideCameraSize = SceneValues.wideCameraSize,
                bottomYAt4x3 = SceneValues.trayYAt4x3,
                landscapeBelow = SceneValues.landscapeBelow,
                landscapeCameraSizeMin = SceneValues.landscapeCameraSizeMin,
                landscapeWidth = SceneValues.landscapeWidth,
                landscapeCentre = SceneValues.boardOrigin + SceneValues.landscapeCentre,
                landscapeBoardX = SceneValues.boardOrigin.X + SceneValues.cameraPosition.X,
                landscapeHeaderShare = SceneValues.landscapeHeaderShare,
                headerFit = unitPixels => TopBar.Shown(topBars).Fit(unitPixels, uiCanvas.MinTextPixels),
                fitted = ctr => LayOutTray(ctr, trayslots, anchor),
            });
        }

        public void Registries()
        {
            var registry = parts.Registry;
            registry.screenCtr = screenCtr;
            registry.nextViewerCtr = tray;
            registry.planeViewCrt = planeView;
            registry.groundView = groundView;
            registry.helpCtr = help;
            registry.scoreCtr = scoreCtr;
            registry.tutorial = tutorial;
            registry.FitScreen();

            modes.homePanel = home;
            modes.bgGrid = background;
            modes.rotateButton = reDeal.Object;
            modes.coinText = coins.Counter;
            modes.plusCoinText = coins.PlusLabel;
            wallet.coinText = coins.Count;
            wallet.plusCoinText = coins.Plus;
            wallet.shopPopup = shop;
            wallet.coinBurst = coins.Burst;
            tutorial.celebration = BuildTutorialConfetti(canvasObj, ScreenArt.Primitives);
            tutorial.popups = scoreCtr;
        }

        public void Keys()
        {
            // The keys: the panels' focus first in the frame, so that play and the letter keys know
            // whether a panel is in front; the ring has a canvas of its own over every other one.
            var names = board;
            focus = PanelFocus.Build(engine, root, ScreenArt.Primitives.PanelRing, SceneValues.uiMatch);
            var page = keysPage;
            focus.keysTaken = () => names.IsEditingName || page.TakesKeys;
            var asking = namePanel;
            focus.textInFront = () => asking.IsShowing;
            var panels = focus;
            // A card taller than the window brings the button the keys reach into view.
            var scrolls = new List<CardScroll>();
            canvasObj.GetComponentsInChildren(scrolls);
            foreach (var scroll in scrolls)
                scroll.focused = () => panels.Focused;
            tips = TooltipsBuilder.Build(engine, root, ScreenArt, SceneValues.uiMatch, () => panels.RingShown ? panels.Focused : null);
            // Built last on the canvas, so the pill shows over any panel open when the key comes.
            toast = ToastBuilder.Build(canvasObj, ScreenArt, engine.CreateObject("Toast", root),
                header.scoreTxt.Object.GetComponent<UiRect>() ?? throw new InvalidOperationException("The score header's score has no box to stand the toast under."));
            keyboard = engine.CreateObject("KeyboardPlay", root).AddComponent(new KeyboardPlay { planeView = planeView, tray = tray, game = canvas, audio = audio });
            keyboard.panelOpen = () => panels.IsPanelOpen;
            shortcuts = engine.CreateObject("KeyShortcuts", root).AddComponent(new KeyShortcuts
            {
                pause = pause,
                lost = lost,
                help = keyCard,
                focus = focus,
                toast = toast,
                typing = () => names.IsEditingName || page.TakesKeys || asking.IsShowing,
            });
            pointerLook = engine.CreateObject("PointerLook", root).AddComponent(new PointerLook { planeView = planeView, slots = slots, game = canvas });
        }

        public Handles Finish()
        {
            // The game scene has every part: one left out fails here, not at some later frame.
            canvas.RequireWired();
            parts.Registry.RequireWired();
            link.RequireWired();
            Wiring.RequireWired(this);

            return new Handles
            {
                Engine = engine,
                Registry = parts.Registry,
                Canvas = canvas,
                Header = header,
                Grid = parts.Grid,
                Creater = parts.Creater,
                Colors = parts.Colors,
                BoardSpace = parts.BoardSpace,
                Background = background,
                Tray = tray,
                Recorder = recorder,
                Slots = slots,
                PlaneView = planeView,
                GroundView = groundView,
                Help = help,
                ScoreCtr = scoreCtr,
                Audio = audio,
                Pause = pause,
                Lost = lost,
                Fader = fader,
                Modes = modes,
                Wallet = wallet,
                Tutorial = tutorial,
                HomePanel = home,
                Question = question,
                ShopPopup = shop,
                Coins = coins,
                ReDeal = reDeal,
                Privacy = privacy,
                Back = back,
                Notice = notice,
                Leaderboard = leaderboard,
                LeaderboardScreen = board,
                NamePanel = namePanel,
                GameServices = gameServices,
                Online = online,
                Ads = ads,
                Keyboard = keyboard,
                Focus = focus,
                KeyCard = keyCard,
                KeysPage = keysPage,
                ColorAssist = colorAssist,
                PointerLook = pointerLook,
                Toast = toast,
                Tips = tips,
                Shortcuts = shortcuts,
                Watching = watching,
            };
        }
    }

    /// <summary>The tutorial and its hand. The hand's object stands on the fingertip, its picture a child.</summary>
    private static Tutorial BuildTutorial(Engine engine, SceneObject space, ModeArt art, SceneObject? root)
    {
        var finger = engine.CreateObject("Finger", space);
        var picture = engine.CreateObject("Hand", finger);
        picture.LocalPosition = new Vector3(ModeArt.HandTipOffset, 0f);
        var render = picture.AddComponent<SpriteRenderer>();
        render.Sprite = art.Hand;
        render.Order = SceneValues.fingerOrder;
        finger.SetActive(false);
        return engine.CreateObject("Tutorial", root).AddComponent(new Tutorial
        {
            finger = finger,
            picture = picture,
            durationMoveUp = SceneValues.durationMoveUp,
            durationMoveDown = SceneValues.durationMoveDown,
            durationScale = SceneValues.durationScale,
            durationMoveShort = SceneValues.durationMoveShort,
        });
    }

    /// <summary>A strip along the screen's top edge that confetti falls from when the guided boards are done.</summary>
    private static ParticlePlayer BuildTutorialConfetti(SceneObject canvas, PrimitiveArt primitives)
    {
        var strip = canvas.Engine.CreateObject("TutorialConfetti", canvas);
        var rect = strip.AddComponent<UiRect>();
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.AnchoredPosition = new Vector2(0f, 20f);
        rect.SizeDelta = Vector2.Zero;
        return ParticleLooks.TutorialDone(strip, primitives.RoundedSquare);
    }

    /// <summary>
    /// The build cut into steps for the loader: the assets, made on worker threads and taken as they
    /// arrive, then the scene under
    /// <paramref name="root"/>. The last step hands the scene's handles to <paramref name="built"/>.
    /// </summary>
    public static IReadOnlyList<LoadStep> LoadSteps(Engine engine, SceneObject root, GameAssets.Steps assets, Action<Handles>? built = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var steps = new List<LoadStep>(assets.All);
        IEnumerator<Handles?>? stages = null;
        for (int i = 0; i < StageCount; i++)
        {
            bool last = i == StageCount - 1;
            steps.Add(new LoadStep(() =>
            {
                using var scope = engine.Enter();
                stages ??= Stages(engine, assets.Result, root).GetEnumerator();
                if (!stages.MoveNext())
                    throw new InvalidOperationException($"The game scene's build has fewer than {StageCount} pieces.");
                if (last)
                {
                    var handles = stages.Current ?? throw new InvalidOperationException($"The game scene's build has more than {StageCount} pieces.");
                    stages.Dispose();
                    built?.Invoke(handles);
                }
            }));
        }
        return steps;
    }

    private static MainAudio BuildSound(Engine engine, IReadOnlyList<SynthClip> clips, SceneObject? root)
    {
        var sounds = new List<InputAudio>(clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            var type = (TypeAudio)i;
            var clip = clips[i];
            sounds.Add(new InputAudio(type, new AudioClip(clip.Name, clip.Samples, clip.SampleRate), SceneValues.Volume(type)));
        }
        return engine.CreateObject("MainAudio", root).AddComponent(new MainAudio(sounds)
        {
            musicDuckDb = SceneValues.musicDuckDb,
            musicDuckSeconds = SceneValues.musicDuckSeconds,
            focusFadeSeconds = SceneValues.focusFadeSeconds,
            dropPitchSpread = SceneValues.dropPitchSpread,
        });
    }

    /// <summary>
    /// The tray's slots around its anchor: a row under the board, or in the landscape layout a
    /// column beside it, the pieces at the same size either way.
    /// </summary>
    private static void LayOutTray(ScreenCtr ctr, NextViewer[] slots, SceneObject anchor)
    {
        var origin = new Vector2(anchor.LocalPosition.X, anchor.LocalPosition.Y);
        for (int i = 0; i < slots.Length; i++)
        {
            var offset = ctr.IsLandscape ? SceneValues.landscapeSlots[i] : new Vector2(SceneValues.slotX[i], SceneValues.slotY);
            slots[i].MoveTo(origin + offset);
            var touch = slots[i].Object.GetComponent<TouchArea>();
            if (touch != null)
                touch.Size = ctr.IsLandscape ? SceneValues.landscapeSlotTouchSize : SceneValues.slotTouchSize;
        }
    }

    /// <summary>
    /// The vertical gradient behind the scene: a unit quad the fitting stretches over the view,
    /// built at once so that it can be measured before its first frame.
    /// </summary>
    private static SceneObject BuildSky(Engine engine, SceneObject? root)
    {
        var sky = engine.CreateObject("BG", root);
        sky.LocalPosition = new Vector3(engine.Camera.Position, 0f);
        var quad = sky.AddComponent(new BgQuadMesh
        {
            color0 = SceneValues.backgroundTop,
            color1 = SceneValues.backgroundBottom,
            f = SceneValues.backgroundBand,
        });
        quad.Build();
        quad.Renderer!.Order = SceneValues.backgroundOrder;
        return sky;
    }
}
