/*
 * Declares the game's command-line options, hangs the subcommands on the same root command and
 * hands the parsed values to the game as one RunOptions. Range and path checks are validators
 * attached to the options, so they run during parsing, ahead of the root action. That action does
 * no checking of its own: it copies values across and returns the exit code of GameRunner.Run.
 * Each option object is both declaration and lookup key, so the variable declared here must also
 * be the one listed in the root command and passed to GetValue.
 */
using System.CommandLine;
using Ironvale.App;

var headless = new Option<bool>("--headless") { Description = "No window and no sound: run on a virtual clock for --seconds of game time, then exit." };
// The lower bound equals the default FrameTime of RunOptions, so the shortest run is one frame;
// the upper bound is seven days (7 × 24 × 3600 s).
var seconds = new Option<float>("--seconds") { Description = "Game seconds to run headless (default 10).", DefaultValueFactory = _ => 10f }.InRange(0.02f, 604_800f);
var seed = new Option<int>("--seed") { Description = "Fixes every random draw of the run (default 0).", DefaultValueFactory = _ => 0 };
// This check creates the folder and writes a probe in it while parsing. The record command has its
// own --data-dir with a check that creates nothing.
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the player's record, logs and screenshots (default: the platform's user data folder)." }.WritableFolder();
var scene = new Option<string?>("--scene") { Description = "Scene to start in, by name (or by build index, for the game's numbered scenes; see the README for the list)." };
// No file check is attached, because with --mode the text is a level number such as 3, which a
// file check would refuse.
var level = new Option<string?>("--level") { Description = "Play this level file (e.g. content/levels/skirmish.yaml); --tank picks the player's spawn event. With --mode, the campaign level's number." };
// Parsing may create the file's folder and probes there, but does not open the file itself, so an
// earlier report keeps its contents at this stage.
var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run to this file at exit (headless and window runs)." }.WritableFile();
var width = new Option<int>("--width") { Description = "Window width in pixels, 320 … 7680 (default 1280).", DefaultValueFactory = _ => 1280 }.InRange(320, 7680);
var height = new Option<int>("--height") { Description = "Window height in pixels, 240 … 4320 (default 720).", DefaultValueFactory = _ => 720 }.InRange(240, 4320);
var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen." };
var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames frames, save a PNG to this file and exit." }.WritableFile();
var frames = new Option<int>("--frames") { Description = "Frames to render before --screenshot, 1 … 100000 (default 60).", DefaultValueFactory = _ => 60 }.InRange(1, 100_000);
var tank = new Option<int>("--tank") { Description = "Player tank 1 … 4 for the proving ground (default 1).", DefaultValueFactory = _ => 1 }.InRange(1, 4);
var autopilot = new Option<bool>("--autopilot") { Description = "The player's tank is driven by the computer." };
var driveTest = new Option<bool>("--drive-test") { Description = "Proving ground: drive a fixed course and report each leg." };
var friends = new Option<int>("--friends") { Description = "Skirmish: tanks on the player's side, 1 … 32 (default 4).", DefaultValueFactory = _ => 4 }.InRange(1, 32);
var enemies = new Option<int>("--enemies") { Description = "Skirmish: enemy tanks, 1 … 32 (default 4).", DefaultValueFactory = _ => 4 }.InRange(1, 32);
var tracePoses = new Option<string?>("--trace-poses") { Description = "Headless: write a hash of every object's pose after each frame to this file (to compare two runs)." }.WritableFile();
var traceDetail = new Option<bool>("--trace-detail") { Description = "With --trace-poses: list every object's pose under each frame's hash." };
var uiScript = new Option<string?>("--ui-script") { Description = "Run an interface script (click, type, wait, expect-text, expect-active, screenshot, key) and exit: 0 when every step passes, 1 at the first that fails." }.ReadableFile();
var mode = MissionRun.CreateOption();
var quality = new Option<int>("--quality") { Description = "Graphics quality 0 … 2 (default 1).", DefaultValueFactory = _ => 1 }.InRange(0, 2);

// An option is recognised only once it is in this collection; the adverts option joins it just
// below.
var root = new RootCommand("Ironvale: a tank battle game.")
{
    headless, seconds, seed, dataDir, scene, level, mode, report, width, height, fullscreen, screenshot, frames, tank, autopilot, driveTest, friends, enemies, quality, tracePoses, traceDetail, uiScript,
};

root.Options.Add(AdsOption.Option);
// Gets both options because the meaning of --level depends on whether --mode is given.
MissionRun.AddChecks(root, mode, level);
root.Subcommands.Add(LintCommand.Create());
root.Subcommands.Add(RecordCommand.Build());
root.Subcommands.Add(CampaignCheck.Create());

// Runs only when no subcommand is named; the subcommands carry their own actions.
root.SetAction(parse =>
{
    // An omitted --tank still has a result, marked Implicit. So --tank 1 gives Tank 1 with
    // TankGiven true, while leaving it out gives Tank 1 with TankGiven false. FrameTime has no
    // flag and keeps its default from RunOptions.
    var options = new RunOptions
    {
        Headless = parse.GetValue(headless),
        Seconds = parse.GetValue(seconds),
        Seed = parse.GetValue(seed),
        DataDir = parse.GetValue(dataDir),
        Scene = parse.GetValue(scene),
        Level = parse.GetValue(level),
        ReportFile = parse.GetValue(report),
        Width = parse.GetValue(width),
        Height = parse.GetValue(height),
        Fullscreen = parse.GetValue(fullscreen),
        ScreenshotFile = parse.GetValue(screenshot),
        Frames = parse.GetValue(frames),
        Tank = parse.GetValue(tank),
        Mode = parse.GetValue(mode),
        TankGiven = parse.GetResult(tank) is { Implicit: false },
        Autopilot = parse.GetValue(autopilot),
        DriveTest = parse.GetValue(driveTest),
        Friends = parse.GetValue(friends),
        Enemies = parse.GetValue(enemies),
        Quality = parse.GetValue(quality),
        TracePosesFile = parse.GetValue(tracePoses),
        TraceDetail = parse.GetValue(traceDetail),
        UiScript = parse.GetValue(uiScript),
        Ads = parse.GetValue(AdsOption.Option) ?? "house",
    };
    return GameRunner.Run(options);
});

// Each flag carries its own check (OptionChecks); a refused value ends the run before it starts, with exit code 2.
return CommandLineRunner.Run(root, args);
