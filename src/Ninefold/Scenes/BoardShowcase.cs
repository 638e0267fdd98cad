using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Assets.Sounds;
using Ninefold.Board;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Scenes;

/// <summary>
/// A look-only board for the window: pieces laid on the board, the score header, and a button that
/// clears 1, 3, 4 or 5 rows in turn so the clear, its pop-up, the count-up and the sounds can be tried by hand.
/// On its own it clears three rows at <see cref="AutoClearAt"/>, so a run of a fixed number of frames
/// pictures a three-line clear: about frame 60 + 6 per tenth of a second after it.
/// </summary>
public static class BoardShowcase
{
    /// <summary>Board cell (0, 0) sits here in the world; the camera centres the board.</summary>
    public static readonly Vector2 BoardOrigin = new(-4f, -4f);
    public const float CameraSize = 8f;
    public const float AutoClearAt = 1f;

    public sealed class Handles
    {
        public required BoardSetup.Parts Board { get; init; }
        public required UiButton ClearButton { get; init; }
        public required InGameScript Header { get; init; }
    }

    public static Handles Build(Engine engine)
    {
        using var scope = engine.Enter();
        engine.Camera.Size = CameraSize;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.Background = Rgba.Hex(0x161C2A);

        var sounds = SoundSynth.BuildAll(i => SceneValues.Volume((TypeAudio)i))
            .Select((c, i) => new InputAudio((TypeAudio)i, new AudioClip(c.Name, c.Samples, c.SampleRate), SceneValues.Volume((TypeAudio)i)));
        var audio = engine.CreateObject("MainAudio").AddComponent(new MainAudio(sounds));

        var board = BoardSetup.Build(engine, PattemTable.Load(), BoardOrigin);
        var art = PrimitiveArt.Build();
        board.Grid.lineSweep = LineSweep.Build(board.BoardSpace, art.Streak);
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                var cell = engine.CreateObject("Cell", board.BoardSpace);
                cell.LocalPosition = new Vector3(c, r, 0);
                cell.LocalScale = new Vector3(0.94f);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.Sprite = art.RoundedSquare;
                bool odd = (r / 3 + c / 3) % 2 == 1;
                sr.Color = odd ? Rgba.Hex(0x222B3D) : Rgba.Hex(0x1C2433);
                sr.Order = -10;
            }
        }

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var header = ScoreHeaderBuilder.Build(canvas);
        var popups = ScorePopupBuilder.Build(board.BoardSpace);
        board.Registry.scoreCtr = popups;
        // No screen registry here: the points go straight to this header and its pop-ups.
        board.Grid.scoreSink = new HeaderScoreSink(header, popups);

        var button = BuildButton(engine, canvas, art);
        engine.CreateObject("Showcase").AddComponent(new Driver { Board = board, Audio = audio, Header = header, Button = button });
        return new Handles { Board = board, ClearButton = button, Header = header };
    }

    private static UiButton BuildButton(Engine engine, SceneObject canvas, PrimitiveArt art)
    {
        var obj = engine.CreateObject("ClearButton", canvas);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 90);
        rect.SizeDelta = new Vector2(440, 140);
        art.AddRoundedPanel(obj, ScreenLayout.RestartColor, 70);
        var label = engine.CreateObject("Label", obj);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<UiText>();
        text.Text = "Clear lines";
        text.FontSize = 56;
        text.Bold = true;
        return obj.AddComponent<UiButton>();
    }

    /// <summary>Lays the pieces on the first frame (the board needs its registry) and answers the button.</summary>
    private sealed class Driver : Component
    {
        public required BoardSetup.Parts Board;
        public required MainAudio Audio;
        public required InGameScript Header;
        public required UiButton Button;

        protected internal override void OnFirstFrame()
        {
            Board.Grid.Preload();
            Board.Registry.scoreCtr!.Preload();
            MainState.state = MainState.State.Ingame;
            Header.Reset();
            if (Settings.GetSound == 1) Audio.SoundOn(); else Audio.SoundOff();
            if (Settings.GetBGSound == 1) Audio.SoundBgOn(); else Audio.SoundBgOff();
            Lay();
            Button.AddListener(ClearRow);
            StartRoutine(AutoClear());
        }

        private IEnumerator<Wait> AutoClear()
        {
            yield return Wait.Seconds(AutoClearAt);
            if (clicks > 0)
                yield break;
            clicks = 1;
            ClearRow();
        }

        // A few pieces in their own colours, with row 4 missing two cells.
        private void Lay()
        {
            Board.Grid.SetAllBlock();
            (Types Type, int Row, int Col)[] pieces =
            {
                (Types.O2, 0, 1), (Types.L1, 0, 5), (Types.I2, 3, 0), (Types.T0, 6, 5), (Types.Z0, 1, 6), (Types.O1, 7, 1),
            };
            foreach (var (type, row, col) in pieces)
                PlaceShape(type, row, col);
            for (int c = 0; c < 9; c++)
            {
                if (c is 6 or 7 || Board.Grid.grid[4, c] != null) continue;
                Put(4, c, Engine.Random.Range(0, 9));
            }
        }

        private void PlaceShape(Types type, int row, int col)
        {
            var piece = Board.Creater.CreatePattem(type, PattemCreater.ParkingPos, 1f);
            int r0 = piece[0].indexRow, c0 = piece[0].indexCol;
            foreach (var u in piece)
            {
                int r = row + u.indexRow - r0, c = col + u.indexCol - c0;
                if (r is < 0 or > 8 || c is < 0 or > 8 || Board.Grid.grid[r, c] != null)
                {
                    Board.Creater.SetCube(u);
                    continue;
                }
                u.SetPosition(new Vector2(c, r));
                Board.Grid.PutBlock(u, r, c);
            }
        }

        private CubeUnit Put(int row, int col, int color)
        {
            var b = Board.Creater.CreateABlockNew(new Vector2(col, row), 1f, color);
            Board.Grid.PutBlock(b, row, col);
            return b;
        }

        private int clicks;

        // Each press clears 1, 3, 4 or 5 rows in turn, so every pop-up and grade picture can be seen.
        private void ClearRow()
        {
            int lines = new[] { 1, 3, 4, 5 }[clicks++ % 4];
            Lay();
            for (int r = 0; r < lines; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    if (Board.Grid.grid[r, c] == null)
                        Put(r, c, Engine.Random.Range(0, 9));
                }
                if (Board.Grid.grid[r, 8] is CubeUnit old)
                {
                    Board.Grid.grid[r, 8] = null;
                    Board.Creater.SetCube(old);
                }
            }
            int color = Engine.Random.Range(0, 9);
            var bar = new List<CubeUnit>();
            for (int r = 0; r < lines; r++)
                bar.Add(Put(r, 8, color));
            foreach (var b in bar)
                b.DropDown(new Vector2(b.col, b.row + 2f), new Vector2(b.col, b.row), 0.09f);
            Board.Grid.CheckGrid3x3(bar);
            bool collect = false;
            Board.Grid.CheckGrid(bar, 0.09f, ref collect);
            Audio.PlaySound(collect ? TypeAudio.SounCollect1 : TypeAudio.SoundStop);
        }
    }
}

/// <summary>A board's points and pop-ups handed straight to one header and one pop-up pool.</summary>
public sealed class HeaderScoreSink : IScoreSink
{
    private readonly InGameScript header;
    private readonly ScoreCtr popups;

    public HeaderScoreSink(InGameScript header, ScoreCtr popups)
    {
        this.header = header;
        this.popups = popups;
    }

    public void UpScoreTxt(int value) => header.UpScoreTxt(value);

    public void ShowText(Vector2 pos, int score, int line) => popups.ShowText(pos, score, line);
}
