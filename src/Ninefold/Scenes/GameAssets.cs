using Ninefold.Assets.Art;
using Ninefold.Assets.Sounds;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Scenes;

/// <summary>
/// What the game scene is made from that takes time to make: the shape table, the synthesized
/// sounds and every generated picture. Made at once for a scene built directly, or a piece at a
/// time by the loader, which keeps its bar moving while the work is done.
/// </summary>
public sealed class GameAssets
{
    public required PattemTableObj Table { get; init; }
    public required IReadOnlyList<SynthClip> Clips { get; init; }
    public required Sprite[] BlockSprites { get; init; }

    /// <summary>The blocks with the colour assist's marks; empty leaves the assist without effect.</summary>
    public Sprite[] MarkedBlockSprites { get; init; } = [];
    public required TrayArt Tray { get; init; }
    public required ScreenArt Screen { get; init; }
    public required ModeArt Mode { get; init; }

    // The sound bank is the same on every build; rendering it once spares a scene rebuilt in one process.
    private static readonly Lazy<IReadOnlyList<SynthClip>> CachedClips = new(() => SoundSynth.BuildAll(i => SceneValues.Volume((TypeAudio)i)));

    public static GameAssets Build() => new()
    {
        Table = PattemTable.Load(),
        Clips = CachedClips.Value,
        BlockSprites = BlockArt.Sprites(BlockArt.BuildSheet()),
        MarkedBlockSprites = BlockArt.Sprites(BlockArt.BuildSheet(marked: true)),
        Tray = TrayArt.Build(),
        Screen = ScreenArt.Build(),
        Mode = BuildModeArt(),
    };

    public static ModeArt BuildModeArt() => ModeArt.Build(SceneValues.backgroundTop, SceneValues.backgroundBottom);

    /// <summary>
    /// The same assets, made on worker threads from the moment this is created: none of them needs
    /// the window or the engine. <see cref="All"/> has one step per piece that waits for it on the
    /// main thread, so a loader's bar moves as they arrive; <see cref="Result"/> is ready when every
    /// step has run.
    /// </summary>
    public sealed class Steps
    {
        private readonly Task<PattemTableObj> table;
        private readonly Task<SynthClip>[] clips;
        private readonly Task<Sprite[]> blocks;
        private readonly Task<Sprite[]> markedBlocks;
        private readonly Task<TrayArt> tray;
        private readonly Task<PrimitiveArt> primitives;
        private readonly Task<ScreenIcons> icons;
        private readonly Task<HeaderIcons> headerIcons;
        private readonly Task<ModeArt> mode;

        /// <param name="modeArt">Art on its way already (the loader's own), or null to make it here.</param>
        public Steps(Task<ModeArt>? modeArt, Task<PrimitiveArt>? primitiveArt)
        {
            table = Task.Run(PattemTable.Load);
            primitives = primitiveArt ?? Task.Run(PrimitiveArt.Build);
            icons = Task.Run(ScreenIcons.Build);
            headerIcons = Task.Run(HeaderIcons.Build);
            blocks = Task.Run(() => BlockArt.Sprites(BlockArt.BuildSheet()));
            markedBlocks = Task.Run(() => BlockArt.Sprites(BlockArt.BuildSheet(marked: true)));
            tray = Task.Run(TrayArt.Build);
            mode = modeArt ?? Task.Run(BuildModeArt);
            clips = new Task<SynthClip>[SoundSynth.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                int type = i;
                clips[i] = CachedClips.IsValueCreated ? Task.FromResult(CachedClips.Value[type]) : Task.Run(() => SoundSynth.Build(type, SceneValues.Volume((TypeAudio)type)));
            }

            // Roughly in the order they finish; the sounds last, the music the longest of all.
            var list = new List<LoadStep> { Collect(table), Collect(primitives), Collect(icons), Collect(headerIcons), Collect(blocks), Collect(markedBlocks), Collect(tray), Collect(mode) };
            foreach (var clip in clips)
                list.Add(Collect(clip));
            All = list;
        }

        public IReadOnlyList<LoadStep> All { get; }

        // Waits for one piece without blocking a frame; a piece that failed fails the build here.
        private static LoadStep Collect(Task task) => new(() => Waits.Rethrow(task), () => task.IsCompleted);

        public GameAssets Result => new()
        {
            Table = Done(table),
            Clips = Array.AsReadOnly(clips.Select(Done).ToArray()),
            BlockSprites = Done(blocks),
            MarkedBlockSprites = Done(markedBlocks),
            Tray = Done(tray),
            Screen = new ScreenArt
            {
                Primitives = Done(primitives),
                Icons = Done(icons),
                HeaderIcons = Done(headerIcons),
            },
            Mode = Done(mode),
        };

        private static T Done<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : throw NotYet();

        private static InvalidOperationException NotYet() => new("The game's assets are asked for before all their steps have run.");
    }
}
