using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// The tray: deals its three slots per mode, refills them, runs the game-over test and the hint
/// decision. In CLASSIC and SUDOKU a deal always holds a piece that fits and never three O2.
/// </summary>
public sealed class NextViewerControl : Component
{
    /// <summary>
    /// A deal is drawn again while none of its pieces fits, but not for ever: on a board where no
    /// shape the draw can give fits anywhere it could never succeed. At the limit the last draw
    /// stays and the game-over test decides, so the game ends instead of hanging.
    /// </summary>
    public const int maxDealAttempts = 200;

    public PattemTableObj pattemTableObj = null!;

    /// <summary>The scene registry: the board, the block pool, the hint and the record of the game.</summary>
    public required ITrayRegistry registry;

    /// <summary>Pays for the re-deal.</summary>
    public required IReDealWallet wallet;

    /// <summary>The game's state, the mode and the score; the scene sets it once the screens, built after the tray, exist.</summary>
    public ITrayGame game
    {
        get => field ?? throw TrayWiring.Missing(nameof(NextViewerControl), nameof(game));
        set;
    }

    public NextViewer[] listView = Array.Empty<NextViewer>();
    public Types type0, type1, type2;
    public List<CubeUnit> listUnit0 = new();
    public List<CubeUnit> listUnit1 = new();
    public List<CubeUnit> listUnit2 = new();

    /// <summary>
    /// The game's own stream of deals (shapes and turns), seeded per game: the same seed and the same
    /// moves always give the same deals, whatever decoration drew from the engine's random source.
    /// </summary>
    public StableRandom dealRandom = new(0);

    /// <summary>The seed the game being played deals from.</summary>
    public long DealSeed => dealRandom.Seed;

    /// <summary>The day ("yyyy-MM-dd") of the daily deal the game being played is, or null.</summary>
    public string? Daily { get; private set; }

    private long? nextSeed;
    private string? nextDaily;

    /// <summary>Attempts the last full deal took (1 when its first draw was kept).</summary>
    public int LastDealAttempts { get; private set; }

    protected internal override void OnCopied(Component original)
    {
        listView = (NextViewer[])listView.Clone();
        dealRandom = new StableRandom(0);
        listUnit0 = new List<CubeUnit>();
        listUnit1 = new List<CubeUnit>();
        listUnit2 = new List<CubeUnit>();
    }

    public void Preload()
    {
        listUnit0 = new List<CubeUnit>();
        listUnit1 = new List<CubeUnit>();
        listUnit2 = new List<CubeUnit>();
    }

    // ---- dealing ----

    /// <summary>The next game deals from this seed (a replay, the daily deal) instead of a fresh one.</summary>
    public void DealNextGameFrom(long seed, string? daily = null)
    {
        nextSeed = seed;
        nextDaily = daily;
    }

    /// <summary>A new game begins: its deals start from the seed asked for, else from a fresh one.</summary>
    public void BeginGame()
    {
        dealRandom.Reseed(nextSeed ?? Engine.GameSeeds.NextSeed());
        Daily = nextSeed.HasValue ? nextDaily : null;
        nextSeed = null;
        nextDaily = null;
    }

    /// <summary>A restored game goes on from where its deals stood when it was saved.</summary>
    public void ResumeGame(long seed, (ulong, ulong, ulong, ulong) state, string? daily)
    {
        dealRandom.Restore(seed, state);
        Daily = daily;
    }

    /// <summary>The deal of the current mode: a refill of the empty slots in SUDOKUPLUS, else a full deal of three.</summary>
    public void GetNewPattems()
    {
        if (game.RefillsEmptySlots)
            GetNewPattemsSudokuPlus();
        else
            FullDeal(rewarded: false);
    }

    public void GetNewPattemsForRewardedVideo() => FullDeal(rewarded: true);

    public void ReSetNewPattems()
    {
        SetAllBlock();
        GetNewPattems();
    }

    public void ReSetNewPattemsForRewardedVideo()
    {
        registry.RewardedDealGiven();
        SetAllBlock();
        GetNewPattemsForRewardedVideo();
    }

    /// <summary>
    /// The paid re-deal: for a re-deal's price in coins every piece goes and three new ones of the
    /// catalogue's first shape come. Without enough coins the shop opens instead. Ignored once the
    /// game is over, during the tutorial, and while a new game's first deal is on its way (that deal
    /// would replace the re-deal's pieces a moment later, and the coins would be gone for nothing).
    /// </summary>
    public void RotateBlocks()
    {
        if (game.IsGameOver || game.IsTutorial)
            return;
        if (game.FirstDealPending)
            return;
        if (!wallet.HaveEnoughCoins())
        {
            wallet.ShowShopPopup();
            return;
        }
        wallet.DecreaseCoins();
        registry.ReDealBought();
        // A piece still flying home would be steered into the new deal's blocks, which come from the same pool.
        foreach (var slot in listView)
        {
            if (slot.isRunningHome)
            {
                slot.StopRoutine(slot.gohme);
                slot.isRunningHome = false;
            }
        }
        SetAllBlock();
        GetNewPattemsForRewardedVideo();
        // The hint belonged to a piece that is gone.
        CheckHelp();
    }

    /// <summary>The full deal's shapes follow the score over 5; the SUDOKUPLUS refill's over 2, so they get harder sooner.</summary>
    public const int dealScoreDivisor = 5;
    public const int refillScoreDivisor = 2;

    /// <summary>The value the shape draw is given: the score over the refill's or the full deal's divisor, truncated.</summary>
    public static int LevelInput(int scoreInt, bool refillsEmptySlots) =>
        LevelInput(scoreInt, refillsEmptySlots ? refillScoreDivisor : dealScoreDivisor);

    private static int LevelInput(int scoreInt, int divisor) => scoreInt / divisor;

    /// <summary>Whether a slot's piece is still popping in.</summary>
    public bool AnySlotPoppingIn
    {
        get
        {
            foreach (var slot in listView)
                if (slot.isScaling) return true;
            return false;
        }
    }

    private int CurrentScore => game.Score;

    private void FullDeal(bool rewarded)
    {
        var random = dealRandom;
        var creater = registry.pattemCreater;
        int attempt = 0;
        bool accepted = false;
        while (!accepted && attempt < maxDealAttempts)
        {
            attempt++;
            int level = LevelInput(CurrentScore, dealScoreDivisor);
            SetAllBlockFromList(listUnit0);
            SetAllBlockFromList(listUnit1);
            SetAllBlockFromList(listUnit2);
            if (rewarded)
            {
                type0 = pattemTableObj.GetType0();
                type1 = pattemTableObj.GetType0();
                type2 = pattemTableObj.GetType0();
            }
            else
            {
                type0 = pattemTableObj.GetFixedRandomType(level, random);
                type1 = pattemTableObj.GetFixedRandomType(level, random);
                type2 = pattemTableObj.GetFixedRandomType(level, random);
            }
            // Into the slots' own lists, emptied when their last pieces left: a deal makes no new lists.
            listUnit0 = Refill(creater, 0, type0);
            listUnit1 = Refill(creater, 1, type1);
            listUnit2 = Refill(creater, 2, type2);
            listView[0].SetPattem(listUnit0, type0, random.Range(0, 4));
            listView[1].SetPattem(listUnit1, type1, random.Range(0, 4));
            listView[2].SetPattem(listUnit2, type2, random.Range(0, 4));
            accepted = !InvalidAllPattem() && NumberPattemO2(type0, type1, type2) <= 2;
        }
        LastDealAttempts = attempt;
        listUnit0 = listUnit1 = listUnit2 = noUnits;
        foreach (var slot in listView)
            slot.state = NextViewer.State.Show;
        CheckImpossiblePattem();
        if (!accepted)
        {
            Engine.Log.Warning($"No deal of the tray was accepted in {maxDealAttempts} draws; the last one stays.");
            CheckGameOver();
        }
    }

    /// <summary>SUDOKUPLUS: every empty slot gets one draw; no test that it fits, no limit on O2.</summary>
    public void GetNewPattemsSudokuPlus()
    {
        var random = dealRandom;
        var creater = registry.pattemCreater;
        int level = LevelInput(CurrentScore, refillScoreDivisor);
        for (int i = 0; i < 3; i++)
        {
            var slot = listView[i];
            if (slot.state != NextViewer.State.Null)
                continue;
            SetAllBlockFromList(UnitList(i));
            var type = pattemTableObj.GetFixedRandomType(level, random);
            SetType(i, type);
            var list = Refill(creater, i, type);
            SetUnitList(i, list);
            slot.SetPattem(list, type, random.Range(0, 4));
        }
        for (int i = 0; i < 3; i++)
        {
            var slot = listView[i];
            if (slot.state != NextViewer.State.Null)
                continue;
            SetUnitList(i, noUnits);
            slot.state = NextViewer.State.Show;
        }
        CheckImpossiblePattem();
    }

    // What the unit lists hold between deals: the slots own the dealt pieces. Never added to.
    private readonly List<CubeUnit> noUnits = new(0);

    private List<CubeUnit> Refill(PattemCreater creater, int i, Types type)
    {
        var slot = listView[i];
        var list = slot.listBlock;
        // A list the control still names elsewhere is left alone: the piece gets one of its own.
        if (list == noUnits || list == listUnit0 && i != 0 || list == listUnit1 && i != 1 || list == listUnit2 && i != 2)
            list = new List<CubeUnit>(4);
        creater.CreateInto(type, slot.Pos, slot.scale, list);
        return list;
    }

    private List<CubeUnit> UnitList(int i) => i switch { 0 => listUnit0, 1 => listUnit1, _ => listUnit2 };

    private void SetUnitList(int i, List<CubeUnit> list)
    {
        switch (i)
        {
            case 0: listUnit0 = list; break;
            case 1: listUnit1 = list; break;
            default: listUnit2 = list; break;
        }
    }

    private void SetType(int i, Types type)
    {
        switch (i)
        {
            case 0: type0 = type; break;
            case 1: type1 = type; break;
            default: type2 = type; break;
        }
    }

    /// <summary>The step after an accepted drop: deal when the tray is empty, then the game-over test.</summary>
    public void UpdatePattems()
    {
        if (IsEmptyAll())
        {
            GetNewPattems();
            // A full deal holds a piece that fits; only the refill needs the test.
            if (!game.RefillsEmptySlots)
                return;
        }
        CheckGameOver();
    }

    public bool IsEmptyAll()
    {
        if (game.RefillsEmptySlots)
            return IsEmptyAllSudokuPlus();
        foreach (var slot in listView)
        {
            if (slot.state != NextViewer.State.Null)
                return false;
        }
        return true;
    }

    public bool IsEmptyAllSudokuPlus()
    {
        foreach (var slot in listView)
        {
            if (slot.state == NextViewer.State.Null)
                return true;
        }
        return false;
    }

    /// <summary>True when none of the three pieces fits anywhere; all three are tested whatever their states.</summary>
    public bool InvalidAllPattem()
    {
        var grid = registry.grid;
        bool none = true;
        foreach (var slot in listView)
            none &= grid.InvalidPlacePattem(slot.listBlock);
        return none;
    }

    public static int NumberPattemO2(Types t0, Types t1, Types t2) =>
        (t0 == Types.O2 ? 1 : 0) + (t1 == Types.O2 ? 1 : 0) + (t2 == Types.O2 ? 1 : 0);

    /// <summary>Empties the tray: every piece back to the pool, every slot Null.</summary>
    public void SetAllBlock()
    {
        foreach (var slot in listView)
            slot.SetAllBlock();
        foreach (var slot in listView)
            slot.state = NextViewer.State.Null;
    }

    public void SetAllBlockFromList(List<CubeUnit> list)
    {
        var creater = registry.pattemCreater;
        foreach (var b in list)
            creater.SetCube(b);
    }

    // ---- game over and hints ----

    public void CheckImpossiblePattem()
    {
        foreach (var slot in listView)
            slot.CheckImpossible();
    }

    /// <summary>True when no occupied slot holds a piece that fits; an empty tray counts as over too.</summary>
    public bool IsGameOver()
    {
        var grid = registry.grid;
        foreach (var slot in listView)
        {
            if (slot.state != NextViewer.State.Null && !grid.InvalidPlacePattem(slot.listBlock))
                return false;
        }
        return true;
    }

    public void CheckGameOver()
    {
        if (IsGameOver())
            game.GameOverFromTray(true);
    }

    /// <summary>Shows the one place of the last playable piece, when that is all the player has left.</summary>
    public void CheckHelp()
    {
        var help = registry.helpCtr ?? throw new InvalidOperationException("The tray's hint needs the registry's helpCtr.");
        int found = -1;
        for (int i = 0; i < listView.Length; i++)
        {
            var slot = listView[i];
            if (slot.state == NextViewer.State.Show && !slot.ValidMoreThanOne())
            {
                found = i;
                break;
            }
        }
        if (found < 0)
        {
            help.HideAllBlock();
            return;
        }
        for (int i = 0; i < listView.Length; i++)
        {
            if (i != found && listView[i].state == NextViewer.State.Show)
                return;
        }
        var chosen = listView[found];
        help.ShowHelp(chosen.listBlock, chosen.PosValid());
    }
}
