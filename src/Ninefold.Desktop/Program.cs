/*
 * Builds the command line, parses it, and either writes the icon or starts the game. The
 * statements run top to bottom: the console and libraries are set up, the options are declared and
 * hung on the root command, and an action is set for each command. Parsing reads the arguments
 * without running an action; the call to Invoke at the end does that. A bad command line ends with
 * exit code 2 from one of three places: the parser's errors, the window size, or the check of the
 * finished DesktopOptions.
 */
using System.CommandLine;
using Ninefold.Desktop;

// Before anything writes to the console, or asks for raylib or SQLite.
WindowsConsole.Attach();
BundledLibraries.Install();

var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and the saved game (default: $XDG_DATA_HOME/ninefold or ~/.local/share/ninefold)." };
// Nullable so that an option left out stays apart from a number: without --seed the value is null,
// while --seed 0 gives a real 0.
var seed = new Option<int?>("--seed") { Description = "Seed for the random source, for repeatable games.", CustomParser = r => WholeNumber(r, "--seed") };
// Kept as text and split only in the root's action, so the default takes the same path as a typed
// size.
var window = new Option<string>("--window") { Description = "Window size as WxH.", DefaultValueFactory = _ => "540x960" };
var verbose = new Option<bool>("--verbose") { Description = "Show the game's messages and raylib's own log." };
var frames = new Option<int?>("--frames") { Description = "Run this many frames of exactly 1/60 s of game time each, then exit (automation).", CustomParser = r => WholeNumber(r, "--frames") };
var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: save the last frame's picture to this PNG file." };
var snapshot = new Option<string?>("--snapshot") { Description = "Save a picture of the next frame to this PNG file whenever the program gets SIGUSR1 (automation)." };
var demo = new Option<bool>("--demo") { Description = "The game plays itself, game after game, on a throw-away data folder of its own unless --data-dir is given: your saved game and best score are never touched." };
var timeScale = new Option<int>("--time-scale") { Description = "With --demo: how many times faster than normal the game runs (1 to 100).", DefaultValueFactory = _ => 1 };
var scene = new Option<string>("--scene") { Description = "Scene to open: loading (the loader, which opens the game), game, showcase, board or screens.", DefaultValueFactory = _ => "loading" };

var configUrl = new Option<string?>("--config-url") { Description = "Address of the remote configuration (http or https); wins over the stored setting remote_config_url." };
var adFeedUrl = new Option<string?>("--ad-feed-url") { Description = "Address of the main ad network's feed (http or https); wins over the stored setting ad_feed_url." };
var leaderboardUrl = new Option<string?>("--leaderboard-url") { Description = "Address of the score server (https, or http on this computer); wins over the stored setting leaderboard_url." };

// The keys are listed with the options: a player looking for how to play without a mouse finds them here.
var root = new RootCommand("Ninefold: a block puzzle on a 9 by 9 board.\n\n" + Ninefold.Scenes.DesktopParts.KeyCard()) { dataDir, seed, window, verbose, frames, screenshot, snapshot, scene, configUrl, adFeedUrl, leaderboardUrl, demo, timeScale };
// RootCommand brings its own version option, so it is looked up here rather than declared; only
// what it does is replaced.
foreach (var option in root.Options.OfType<VersionOption>())
    option.Action = new PrintVersion();

// `ninefold icon FILE`: the program's icon as a PNG file, for a desktop entry or a package.
var iconFile = new Argument<string>("file") { Description = "The PNG file to write." };
var iconSize = new Option<int>("--size") { Description = "Width and height in pixels, 16 to 1024.", DefaultValueFactory = _ => 256 };
var icon = new Command("icon", "Write the program's icon as a PNG file.") { iconFile, iconSize };
// The file argument is required: leaving it out is a parse error, which returns before this action
// could see a null.
icon.SetAction(result => IconCommand.Write(result.GetValue(iconFile)!, result.GetValue(iconSize)));
root.Subcommands.Add(icon);
// Runs when no subcommand is named; what it returns becomes the process's exit code.
root.SetAction(result =>
{
    if (!DesktopOptions.TryParseWindow(result.GetValue(window)!, out int w, out int h))
    {
        Console.Error.WriteLine($"ninefold: --window wants WxH with sizes from 200 to 8000, for example 540x960; got \"{result.GetValue(window)}\".");
        return 2;
    }
    // WindowGiven tells a typed size from the default: --window 540x960 sets it although the
    // numbers are the same, because only a value filled in by the default is marked Implicit.
    var options = new DesktopOptions
    {
        DataDir = result.GetValue(dataDir),
        Seed = result.GetValue(seed),
        Width = w,
        Height = h,
        WindowGiven = result.GetResult(window) is { Implicit: false },
        Verbose = result.GetValue(verbose),
        Frames = result.GetValue(frames),
        Screenshot = result.GetValue(screenshot),
        Snapshot = result.GetValue(snapshot),
        Scene = result.GetValue(scene)!,
        ConfigUrl = result.GetValue(configUrl),
        AdFeedUrl = result.GetValue(adFeedUrl),
        LeaderboardUrl = result.GetValue(leaderboardUrl),
        Demo = result.GetValue(demo),
        TimeScale = result.GetValue(timeScale),
    };
    // Checked before anything opens or is written.
    if (options.Problem() is string problem)
    {
        Console.Error.WriteLine("ninefold: " + problem);
        return 2;
    }
    return DesktopHost.Run(options);
});
// The custom parsers run in here, so a bad --seed or --frames is already among the errors when
// they are counted.
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // One line for a bad command line, not the whole help.
    Console.Error.WriteLine($"ninefold: {parsed.Errors[0].Message} (see --help)");
    return 2;
}
return parsed.Invoke();

// Takes an optional sign and digits, in the same form under every locale: "-5" gives -5, while
// "1,000", "5.0" and 3000000000 (past the range of int) are refused. The null returned then isn't
// mistaken for an option left out, since the error added with it stops the program before any
// action.
static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, string option)
{
    var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
    if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
        return value;
    result.AddError($"{option} wants a whole number; got \"{text}\".");
    return null;
}

/// <summary>"ninefold 1.0.0", the way a desktop user expects <c>--version</c> to answer.</summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    /// <summary>
    /// Runs in place of the root's action, so asking for the version never starts the game.
    /// </summary>
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine("ninefold " + ProgramVersion.Text);
        return 0;
    }
}
