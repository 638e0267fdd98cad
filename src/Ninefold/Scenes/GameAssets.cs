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
        Tray = TrayArt.Build(),
        Screen = ScreenArt.Build(),
        Mode = BuildModeArt(),
    };

    public static ModeArt BuildModeArt() => ModeArt.Build(SceneValues.backgroundTop, SceneValues.backgroundBottom);

    /// <summary>The same assets, made a piece per step; <see cref="Result"/> is ready when every step has run.</summary>
    public sealed class Steps
    {
        private PattemTableObj? table;
        private readonly SynthClip?[] clips = new SynthClip?[SoundSynth.Count];
        private Sprite[]? blocks;
        private TrayArt? tray;
        private PrimitiveArt? primitives;
        private ScreenIcons? icons;
        private HeaderIcons? headerIcons;
        private ModeArt? mode;

        /// <param name="modeArt">Art already made (the loader's own), or null to make it here.</param>
        public Steps(ModeArt? modeArt = null, PrimitiveArt? primitiveArt = null)
        {
            mode = modeArt;
            primitives = primitiveArt;
            var list = new List<Action> { () => table = PattemTable.Load() };
            if (CachedClips.IsValueCreated)
            {
                list.Add(() => CachedClips.Value.ToArray().CopyTo(clips, 0));
            }
            else
            {
                // One sound a step: the longest (the music) is about a tenth of a second.
                for (int i = 0; i < clips.Length; i++)
                {
                    int type = i;
                    list.Add(() => clips[type] = SoundSynth.Build(type, SceneValues.Volume((TypeAudio)type)));
                }
            }
            list.Add(() => blocks = BlockArt.Sprites(BlockArt.BuildSheet()));
            list.Add(() => tray = TrayArt.Build());
            if (primitives == null)
                list.Add(() => primitives = PrimitiveArt.Build());
            list.Add(() => icons = ScreenIcons.Build());
            list.Add(() => headerIcons = HeaderIcons.Build());
            if (mode == null)
                list.Add(() => mode = BuildModeArt());
            All = list;
        }

        public IReadOnlyList<Action> All { get; }

        public GameAssets Result => new()
        {
            Table = table ?? throw NotYet(),
            Clips = Array.AsReadOnly(clips.Select(c => c ?? throw NotYet()).ToArray()),
            BlockSprites = blocks ?? throw NotYet(),
            Tray = tray ?? throw NotYet(),
            Screen = new ScreenArt
            {
                Primitives = primitives ?? throw NotYet(),
                Icons = icons ?? throw NotYet(),
                HeaderIcons = headerIcons ?? throw NotYet(),
            },
            Mode = mode ?? throw NotYet(),
        };

        private static InvalidOperationException NotYet() => new("The game's assets are asked for before all their steps have run.");
    }
}
