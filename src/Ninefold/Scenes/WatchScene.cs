using System.Globalization;
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Services.Desktop;

namespace Ninefold.Scenes;

/// <summary>
/// A kept game watched in the window: the whole game scene in an engine of its own, over stand-ins
/// for everything of the player's (an in-memory store, no history, no network, so no ads, no
/// submissions and no saved game), played from the record by a <see cref="RecordPlayer"/>, with a
/// bar of its own over a cover that keeps the player's pointer off the game.
/// </summary>
public static class WatchScene
{
    public sealed class Handles
    {
        public required Engine Engine { get; init; }
        public required GameScene.Handles Game { get; init; }
        public required RecordPlayer Player { get; init; }
        public required WatchBar Bar { get; init; }
    }

    /// <summary>Whether the record names a mode this game plays and has steps to play.</summary>
    public static bool CanPlay(GameRecord? record) =>
        record is { Steps.Count: > 0 } && Enum.GetNames<GAMEMODE>().Contains(record.Mode, StringComparer.Ordinal);

    /// <summary>
    /// The watch of <paramref name="record"/>, titled <paramref name="title"/> (its player's name), in
    /// an engine that shares only the machine's sound, clock, log and application with
    /// <paramref name="host"/>. <paramref name="back"/> runs when the player leaves it.
    /// </summary>
    public static Handles Build(Engine host, GameAssets assets, GameRecord record, string title, Action back)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(record);
        if (!CanPlay(record))
            throw new ArgumentException($"A record of mode \"{record.Mode}\" with {record.Steps?.Count ?? 0} steps cannot be watched.", nameof(record));
        var store = new MemoryStore();
        // A later start (no tutorial), in the record's mode; the player's sound, and no second music over the game's own.
        store.SetInt("timeplay", 1);
        store.SetString(GameModeDemo.ModeKey, record.Mode);
        foreach (var key in new[] { "sound", "soundbg" })
            if (host.Store.HasKey(key))
                store.SetInt(key, host.Store.GetInt(key));
        store.SetInt("music", 0);
        var engine = new Engine(new EngineServices
        {
            Store = store,
            Audio = host.Audio,
            // As the score server's replay: the deals come from the record's seed alone.
            Random = new SeededRandom(1),
            GameSeeds = new StableRandom(1),
            Log = host.Log,
            App = host.App,
            LocalClock = host.LocalClock,
        });
        engine.SetScreenSize(host.ScreenWidth, host.ScreenHeight);
        engine.ReducedMotion = host.ReducedMotion;
        using var scope = engine.Enter();
        var root = engine.CreateObject("Watch");
        var game = GameScene.Build(engine, assets, root);
        // Nobody's game: no consent asked, no ad network, nothing sent, nothing saved to resume.
        game.Privacy.Enabled = false;
        game.Online.Enabled = false;
        game.Grid.savedGame = null;
        // The player's own keys and pointer play nothing here; the bar's keys are the watch's.
        game.PlaneView.isAuto = true;
        game.Keyboard.Enabled = false;
        game.Shortcuts.Enabled = false;
        game.Focus.Enabled = false;
        game.Back.Enabled = false;
        game.PointerLook.Enabled = false;
        game.Tray.DealNextGameFrom(record.Seed, record.Daily);
        var player = engine.CreateObject("RecordPlayer", root).AddComponent(new RecordPlayer { game = game, record = record });
        var bar = WatchBar.Build(root, assets.Screen, player, title, () =>
        {
            root.Remove();
            back();
        });
        engine.Log.Message($"Watching a {record.Mode} game of {record.Steps.Count} steps, score {record.Score}.");
        return new Handles { Engine = engine, Game = game, Player = player, Bar = bar };
    }
}

/// <summary>
/// The watch's controls along the bottom of the window: who played and how far the game is, BACK,
/// pause or play, one step, slower and faster. Keys: Space pauses and plays, Right steps, + and -
/// (or Up and Down) change the speed, Escape goes back.
/// </summary>
public sealed class WatchBar : Component
{
    public const string BackLabel = "BACK", PauseLabel = "PAUSE", PlayLabel = "PLAY", StepLabel = "STEP";

    // Its own canvas, at a scale of its own (see Fit): the controls span 462 units of its width.
    private const float FontSize = 36f, StatusFontSize = 38f;
    private const float BarWidth = 480f, BarHeight = 132f, RowHeight = 56f;

    // The smallest scale keeps 36-unit labels at 12-pixel capitals (0.56 of the drawn size), with a margin.
    private const float MinScale = 0.62f;

    // In a wide window the board, square, takes about this share of the height, in the middle.
    private const float WideBoardShare = 0.81f;
    private static readonly Rgba BarColor = Rgba.Hex(0x141C30).WithAlpha(0.92f);

    public required RecordPlayer player;
    public required Action back;
    public required string title;
    public UiText status = null!;
    public UiText pauseLabel = null!;
    public UiCanvas canvas = null!;
    public UiRect barRect = null!;

    /// <summary>Pause, step and the speeds: gone once the game has ended or stopped, when BACK is all that is left.</summary>
    public SceneObject[] playControls = Array.Empty<SceneObject>();

    /// <summary>The player went back; once.</summary>
    public bool Left { get; private set; }

    public static WatchBar Build(SceneObject root, ScreenArt art, RecordPlayer player, string title, Action back)
    {
        var engine = root.Engine;
        var canvasObj = engine.CreateObject("WatchCanvas", root);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        // Over the game's screens and the notice strip.
        canvas.SortOrder = AdLayout.CanvasOrder + 10;
        // Clear, but it takes the pointer: nothing of the game under it is pressed.
        var cover = ScreenWidgets.Stretched(canvasObj, "Cover").AddComponent<UiImage>();
        cover.Color = Rgba.White.WithAlpha(0f);
        cover.RaycastTarget = true;
        var barObj = engine.CreateObject("Bar", canvasObj);
        var rect = barObj.AddComponent<UiRect>();
        art.Primitives.AddRoundedPanel(barObj, BarColor, 24f, takesPointer: true);
        var bar = barObj.AddComponent(new WatchBar { player = player, back = back, title = title, canvas = canvas, barRect = rect });
        bar.Fit();
        bar.status = ScreenWidgets.Text(barObj, "Status", "", new Vector2(0f, BarHeight / 2f - RowHeight / 2f - 6f), new Vector2(462f, RowHeight),
            StatusFontSize, ScreenLayout.LabelColor);
        float y = -BarHeight / 2f + RowHeight / 2f + 8f;
        Button(barObj, art, "BackButton", BackLabel, new Vector2(-182f, y), 98f, ScreenLayout.SecondaryColor, bar.Back);
        bar.pauseLabel = Button(barObj, art, "PauseButton", PauseLabel, new Vector2(-64f, y), 122f, ScreenLayout.PrimaryColor, player.TogglePause);
        var step = Button(barObj, art, "StepButton", StepLabel, new Vector2(54f, y), 98f, ScreenLayout.PrimaryColor, player.StepOnce);
        var slower = Button(barObj, art, "SlowerButton", "-", new Vector2(139f, y), 56f, ScreenLayout.PrimaryColor, player.Slower);
        var faster = Button(barObj, art, "FasterButton", "+", new Vector2(203f, y), 56f, ScreenLayout.PrimaryColor, player.Faster);
        bar.playControls = new[] { bar.pauseLabel, step, slower, faster }.Select(t => t.Object.Parent!.Parent!).ToArray();
        player.Changed += bar.Show;
        bar.Show();
        return bar;
    }

    private static UiText Button(SceneObject parent, ScreenArt art, string name, string label, Vector2 position, float width, Rgba color, Action onClick)
    {
        var holder = ScreenWidgets.Child(parent, name, position, new Vector2(width, RowHeight));
        var face = ScreenWidgets.Stretched(holder, "Face");
        art.Primitives.AddRoundedPanel(face, color, RowHeight / 2f);
        face.AddComponent<OnClickCanvasButton>().onClick.Add(onClick);
        var text = ScreenWidgets.Fill(face, "Label", label, FontSize, ScreenLayout.IconColor);
        text.Align = TextAlign.Center;
        return text;
    }

    /// <summary>BACK or Escape: the watch closes and the game it was opened from comes back.</summary>
    public void Back()
    {
        if (Left)
            return;
        Left = true;
        back();
    }

    /// <summary>
    /// The bar's size for the window: along the bottom of a tall window, as large as the window
    /// allows up to the game's own scale; in a wide one, in the corner left of the board. Never
    /// under the scale that keeps its capitals at 12 pixels, even where it then covers a little.
    /// </summary>
    public void Fit()
    {
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        bool wide = w > h * 1.2f;
        float scale = wide ? MathF.Min(h / 960f, (w - WideBoardShare * h) / 2f / BarWidth) : 0.85f * MathF.Min(w / 540f, h / 960f);
        scale = MathF.Max(scale, MinScale);
        canvas.Match = 0f;
        canvas.ReferenceWidth = w / scale;
        canvas.ReferenceHeight = h / scale;
        if (wide)
        {
            barRect.SetAnchors(Vector2.Zero, Vector2.Zero);
            barRect.Pivot = Vector2.Zero;
            barRect.SizeDelta = new Vector2(BarWidth, BarHeight);
        }
        else
        {
            barRect.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            barRect.Pivot = new Vector2(0.5f, 0f);
            barRect.SizeDelta = new Vector2(0f, BarHeight);
        }
        barRect.AnchoredPosition = Vector2.Zero;
    }

    protected internal override void OnFrame()
    {
        Fit();
        if (Input.BackDown)
        {
            Back();
            return;
        }
        if (Input.KeyPressed(Key.Space))
            player.TogglePause();
        if (Input.KeyPressed(Key.Right))
            player.StepOnce();
        if (Input.KeyPressed(Key.Up))
            player.Faster();
        if (Input.KeyPressed(Key.Down))
            player.Slower();
        foreach (char c in Input.Typed)
        {
            if (c is '+' or '=')
                player.Faster();
            else if (c is '-' or '_')
                player.Slower();
        }
    }

    /// <summary>The status line and the pause button's word, as the player stands.</summary>
    public void Show()
    {
        var c = CultureInfo.InvariantCulture;
        string name = title.Length <= 10 ? title : title[..9].TrimEnd() + "…";
        string where = player.Failure != null ? "STOPPED"
            : player.Ended ? string.Format(c, "END  {0:N0}", Score)
            : string.Format(c, "{0}/{1}  ·  {2}", player.StepsDone, player.StepCount, player.Paused ? "PAUSED" : player.Speed + "x");
        status.Text = name.Length > 0 ? $"{name}  ·  {where}" : where;
        pauseLabel.Text = player.Paused ? PlayLabel : PauseLabel;
        bool playing = !player.Ended && player.Failure == null;
        foreach (var control in playControls)
            control.SetActive(playing);
    }

    private int Score => player.game.Header.scoreInt;
}
