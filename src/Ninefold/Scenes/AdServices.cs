using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Services;
using Ninefold.Services.Desktop;

namespace Ninefold.Scenes;

/// <summary>
/// The advertising and configuration components with the desktop's stand-in networks behind them,
/// and the screen the ads show on. The network the host gave the engine, if any, is what they use.
/// </summary>
public static class AdServices
{
    /// <summary>
    /// Holds the same instances that Build wired together, so MainNetwork is the object MainAds
    /// uses; required makes an omitted part a compile error.
    /// </summary>
    public sealed class Parts
    {
        public required AdScreen Screen { get; init; }
        public required RemoteConfigDemo Config { get; init; }
        public required MobileAdsDemoScript MainAds { get; init; }
        public required VideoAdDemo SecondAds { get; init; }
        public required AdsControl Control { get; init; }
        public required HttpRemoteConfig ConfigService { get; init; }
        public required FeedAdNetwork MainNetwork { get; init; }
        public required HouseAdNetwork HouseNetwork { get; init; }
    }

    /// <param name="cannotOpen">Tells the player an ad's address could not be opened.</param>
    /// <param name="openHouse">Brings up what a house banner promotes.</param>
    public static Parts Build(Engine engine, SceneObject? root, ScreenArt art, ModeArt modeArt, Action<string> cannotOpen, Action<HouseTarget> openHouse)
    {
        var network = engine.Services.Network;
        var screen = AdScreen.Build(engine, root, art, modeArt);
        var configService = new HttpRemoteConfig(engine, network);
        var main = new FeedAdNetwork(engine, network, screen, cannotOpen);
        var house = new HouseAdNetwork(engine, screen, openHouse);
        var config = engine.CreateObject("RemoteConfigDemo", root).AddComponent(new RemoteConfigDemo { service = configService });
        var mainAds = engine.CreateObject("MobileAdsDemoScript", root).AddComponent(new MobileAdsDemoScript { network = main });
        var secondAds = engine.CreateObject("VideoAdDemo", root).AddComponent(new VideoAdDemo { network = house });
        var control = engine.CreateObject("AdsControl", root).AddComponent<AdsControl>();
        return new Parts
        {
            Screen = screen,
            Config = config,
            MainAds = mainAds,
            SecondAds = secondAds,
            Control = control,
            ConfigService = configService,
            MainNetwork = main,
            HouseNetwork = house,
        };
    }
}
