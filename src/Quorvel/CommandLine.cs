/*
 * Turns the arguments of one run into a single options object, or into null and an error text.
 * Parse first lets SplitEquals cut "--opt=value" into two entries, then walks the list once,
 * checking each value as it is read and stopping at the first bad one. Rules about which options
 * go together are checked after the walk, so the order on the command line does not matter to
 * them. The help text repeats names, defaults and limits by hand, so a change to an option has to
 * be made there as well as in Parse.
 */
using System.Globalization;

namespace Quorvel.App;

/// <summary>The options of one run, parsed from the command line.</summary>
public sealed class CommandLine
{
    public bool headless;
    public bool realtime;
    /// <summary>
    /// Null means the option was not given, which the combination checks at the end of Parse rely
    /// on; a non-null default here would make --replay-serve refuse every run.
    /// </summary>
    public int? frames;
    public double? seconds;
    public int? seed;
    public string? dataDir;
    public string? screenshot;
    public int? screenshotAt;
    public string? report;
    public bool log;
    /// <summary>
    /// These defaults stand until --window replaces them, so the numbers alone cannot tell a chosen
    /// 1280x720 from no choice; windowGiven carries that difference.
    /// </summary>
    public int width = 1280;
    public int height = 720;
    /// <summary>--window was given (it wins over the remembered size).</summary>
    public bool windowGiven;
    public bool fullscreen;
    public bool debugDraw;
    public string? scene;
    /// <summary>
    /// 0 for "dm", 1 for "br", null when --battle was not given. Test for null rather than 0, since
    /// 0 is a real mode.
    /// </summary>
    public int? battleMode;
    public string? map;
    public int? bots;
    public string? server;
    public string? lang;
    public bool autoplay;
    public bool acceptOffers;
    /// <summary>The calendar date the game sees (development).</summary>
    public DateOnly? today;
    /// <summary>Frame cap in the window; 0 = uncapped.</summary>
    public int? fps;
    public bool help;
    public bool version;
    /// <summary>A replay file to play back.</summary>
    public string? replay;
    /// <summary>Re-run replay files sent on stdin one after another (a verifying server's warm child).</summary>
    public bool replayServe;
    /// <summary>With --replay: the battle second the viewer starts at.</summary>
    public float? replayFrom;
    /// <summary>Development: a page opened once the main menu shows.</summary>
    public string? page;

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from every line, so that
    /// delimiter must not be indented deeper than the text.
    /// </summary>
    public const string Usage = """
        usage: Quorvel [options]
          --headless            no window; fixed 1/60 s frames as fast as the CPU allows
          --realtime            with --headless: pace frames to the wall clock
          --frames N            quit after N frames
          --seconds S           quit after S seconds of game time
          --seed N              seed every random draw (same seed and options, same run)
          --data-dir DIR        prefs, settings, logs and screenshots (default ~/.local/share/quorvel-battle)
          --screenshot PATH     write a PNG of the window at the last frame (or at --screenshot-at)
          --screenshot-at N     frame of the screenshot
          --report PATH|-       at exit write the run summary as JSON to PATH or stdout
          --log                 write the development log to stderr
          --window WxH          window size (default: the size of the last run, else 1280x720)
          --fullscreen          start in fullscreen
          --debug-draw          show colliders and the walkable area
          --scene NAME          start in content/Scenes/NAME.json instead of the game (development)
          --battle dm|br        start straight in a death match or a battle royale (skips menus and tutorial)
          --map NAME            with --battle: the map (Lowpoly01, Lowpoly02; default random)
          --bots N              with --battle: this many bots (0 to 40), dealt round-robin over the spawn areas
          --server URL          the game server's base URL (default: settings; none means offline)
          --lang English|Chinese  the language of the texts
          --autoplay            the game plays itself (with --battle and no --frames/--seconds: one battle, then quit)
          --accept-offers       with --autoplay: accept every video offer (free skill, revive, double reward)
          --today YYYY-MM-DD    development: the calendar date every date check sees (tasks, login reward)
          --fps N               frame cap in the window (0 = uncapped)
          --replay FILE         play a recorded battle back (in the window, or with --headless check it re-runs the same)
          --replay-serve        with --headless: re-run replay files framed on stdin one after another, each
                                answered on stdout (for a verifying game server)
          --replay-from S       with --replay in the window: start watching at battle second S
          --page replays        development: open the Replays page once the main menu shows
          --help, -h, -?        print this help and exit
          --version             print the version and exit
        --opt=value is the same as --opt value; a bare -- ends the options.

        environment:
          QUORVEL_CONTENT=DIR          read the content from DIR instead of content/ next to the game
          QUORVEL_SERVER_BASE_URL=URL  the game server (also QUORVEL_<SETTING> for any setting)
          XDG_DATA_HOME                the data folder is $XDG_DATA_HOME/quorvel-battle (absolute paths only)
          QUORVEL_CRASH_AT_FRAME=N     development: crash at frame N to try the crash report
          QUORVEL_SAVE_EACH_FRAME=1    development: save the preferences every frame
          QUORVEL_REPLAY_TRACE=FILE    development: a line per battle frame while a battle is recorded or re-run
          QUORVEL_TEST_STATE=PATH      tests: write where the game is to PATH after every frame

        exit codes:
          0  normal end (or --help, --version)
          1  a crash, content the game cannot run without, a report that cannot be written,
             or the data folder already in use by another copy of the game
          2  bad arguments, no display for the window, or a --replay file this game cannot play
        """;

    /// <summary>"--opt=value" becomes "--opt", "value"; anything after a bare "--" is left alone.</summary>
    private static string[] SplitEquals(string[] args)
    {
        // The argument count is just a starting capacity; the list grows by one for each entry
        // that is split.
        var list = new List<string>(args.Length);
        for (int n = 0; n < args.Length; n++)
        {
            var a = args[n];
            // Everything after a bare "--" is an operand, not an option (the game takes none).
            if (a == "--") { list.AddRange(args[n..]); break; }
            int eq = a.IndexOf('=');
            // Requiring eq > 2 means at least one character of name: "--seed=5" has eq 6 and
            // splits, while "--=5" has eq 2, stays whole and ends as an unknown option. "--map="
            // yields an empty value, which the option's own check then refuses. A flag gains a
            // stray entry the same way, so "--headless=yes" fails on "yes".
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { list.Add(a[..eq]); list.Add(a[(eq + 1)..]); }
            else list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>The version this build carries, from the assembly.</summary>
    public static string VersionText() => "Quorvel Battle " + Engine.Application.buildVersion;

    /// <summary>Parses; on a bad option returns null and an error text.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        var inv = CultureInfo.InvariantCulture;
        // Must come before the loop, because Next expects a value to be the entry right after its
        // option.
        args = SplitEquals(args);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following entry as the current option's value and moves the loop's own
            // index past it, so the value is not read again as an option. A leading dash is not
            // inspected, which is what lets "--seed -5" work. At the end of the list it returns
            // null and leaves the index alone; the callers' checks turn that null into their
            // "needs" error.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Each case overwrites its field, so of a repeated option the last value counts,
            // though an earlier bad one has already ended the parse.
            switch (a)
            {
                case "--headless": c.headless = true; break;
                case "--realtime": c.realtime = true; break;
                case "--log": c.log = true; break;
                case "--fullscreen": c.fullscreen = true; break;
                case "--debug-draw": c.debugDraw = true; break;
                case "--autoplay": c.autoplay = true; break;
                case "--accept-offers": c.acceptOffers = true; break;
                case "--help" or "-h" or "-?": c.help = true; break;
                case "--version": c.version = true; break;
                case "--today":
                    // The exact format with the invariant culture keeps the result independent of
                    // the machine's locale; "2027-3-1" is refused for its missing zeros.
                    if (!DateOnly.TryParseExact(Next(), "yyyy-MM-dd", inv, DateTimeStyles.None, out var day)) { error = "--today needs a date such as 2027-03-01"; return null; }
                    c.today = day; break;
                case "--fps":
                    // 0 is let through because it means uncapped, which differs from null, where
                    // no cap was named.
                    if (!int.TryParse(Next(), NumberStyles.Integer, inv, out var fps) || fps < 0 || fps > 1000) { error = "--fps needs a whole number from 0 (uncapped) to 1000"; return null; }
                    c.fps = fps; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, inv, out var f) || f < 1) { error = "--frames needs a whole number ≥ 1"; return null; }
                    c.frames = f; break;
                case "--seconds":
                    // NaN needs its own test, since "NaN" parses and NaN <= 0 is false. Infinity
                    // would likewise pass as greater than 0. Exponents are accepted, so "1e3" is
                    // 1000 seconds.
                    if (!double.TryParse(Next(), NumberStyles.Float, inv, out var s) || s <= 0 || double.IsNaN(s) || double.IsInfinity(s)) { error = "--seconds needs a number > 0"; return null; }
                    c.seconds = s; break;
                case "--seed":
                    // Any 32-bit value is a valid seed, zero and negatives included; "3000000000"
                    // overflows and gets the error.
                    if (!int.TryParse(Next(), NumberStyles.Integer, inv, out var seed)) { error = "--seed needs a whole number"; return null; }
                    c.seed = seed; break;
                case "--data-dir":
                    // The field is set before the check, which does no harm: on failure the
                    // half-filled object is dropped and null is returned.
                    c.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(c.dataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    c.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(c.screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--screenshot-at":
                    if (!int.TryParse(Next(), NumberStyles.Integer, inv, out var at) || at < 1) { error = "--screenshot-at needs a frame number ≥ 1"; return null; }
                    c.screenshotAt = at; break;
                case "--report":
                    c.report = Next();
                    if (string.IsNullOrWhiteSpace(c.report)) { error = "--report needs a file path or -"; return null; }
                    break;
                case "--window":
                    {
                        // A missing value becomes "", which splits into one part and so meets the
                        // same size error as a malformed one.
                        var v = Next() ?? "";
                        var parts = v.Split('x', 'X');
                        // The part count is tested first so that indexing parts[1] cannot go out
                        // of range: "1280" has one part, "1280x720x2" three, and both are refused.
                        // Accepted sizes run from 320x240 to 7680x4320, ends included.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, inv, out var w) || !int.TryParse(parts[1], NumberStyles.Integer, inv, out var h) || w < 320 || h < 240 || w > 7680 || h > 4320)
                        { error = "--window needs a size such as 1280x720"; return null; }
                        c.width = w; c.height = h; c.windowGiven = true; break;
                    }
                case "--scene":
                    c.scene = Next();
                    // The separate slash test narrows the value to a bare name, so a scene in a
                    // subfolder cannot be named.
                    if (string.IsNullOrWhiteSpace(c.scene) || !Engine.ContentPaths.IsSafeRelative(c.scene) || c.scene.Contains('/')) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--battle":
                    // -1 marks an unknown or missing mode and does not reach the caller, because
                    // the next line returns null for it.
                    c.battleMode = Next() switch { "dm" => 0, "br" => 1, _ => -1 };
                    if (c.battleMode < 0) { error = "--battle needs dm or br"; return null; }
                    break;
                case "--map":
                    c.map = Next();
                    // The match is case-sensitive, so "lowpoly01" is refused. The error lists the
                    // same array that is searched and follows it when maps are added; the help
                    // text does not.
                    if (c.map is null || Array.IndexOf(Quorvel.Core.SceneLoadManager.strBattles, c.map) < 0)
                    { error = $"--map needs one of {string.Join(", ", Quorvel.Core.SceneLoadManager.strBattles)}"; return null; }
                    break;
                case "--bots":
                    if (!int.TryParse(Next(), NumberStyles.Integer, inv, out var bots) || bots < 0 || bots > 40) { error = "--bots needs a whole number from 0 to 40"; return null; }
                    c.bots = bots; break;
                case "--server":
                    {
                        var url = Next();
                        // The scheme test matters beyond ftp and the like: "localhost:8080" parses
                        // as an absolute address whose scheme is "localhost", and is refused here.
                        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        { error = "--server needs an http or https address"; return null; }
                        // Keeps the text as typed; the parsed Uri serves for the check alone.
                        c.server = url; break;
                    }
                case "--replay":
                    c.replay = Next();
                    if (string.IsNullOrWhiteSpace(c.replay)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "--replay-serve": c.replayServe = true; break;
                case "--replay-from":
                    // Accepts 0 up to and including 10,000,000 seconds; the finite test is what
                    // stops NaN, which would pass both comparisons.
                    if (!float.TryParse(Next(), NumberStyles.Float, inv, out var from) || !float.IsFinite(from) || from < 0 || from > 1e7f) { error = "--replay-from needs a battle second ≥ 0"; return null; }
                    c.replayFrom = from; break;
                case "--page":
                    c.page = Next();
                    // The pattern also fails for null, so a missing value and an unknown page
                    // share one error.
                    if (c.page is not "replays") { error = "--page needs replays"; return null; }
                    break;
                case "--lang":
                    c.lang = Next();
                    if (c.lang is not ("English" or "Chinese")) { error = "--lang needs English or Chinese"; return null; }
                    break;
                case "--":
                    // A bare "--" is accepted as the last entry. Anything after it, even "--log",
                    // is an operand and ends the parse with an error.
                    if (i + 1 < args.Length) { error = $"unexpected argument '{args[i + 1]}' (the game takes options only)"; return null; }
                    break;
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}' (options start with --)";
                    return null;
            }
        }
        // Leaves before the combination rules, so "--help --accept-offers" still gives help. The
        // loop has already run over everything, so "--help --frames 0" remains an error.
        if (c.help || c.version) return c;
        if (c.acceptOffers && !c.autoplay) { error = "--accept-offers goes with --autoplay"; return null; }
        if (c.realtime && !c.headless) { error = "--realtime only goes with --headless"; return null; }
        // Tests the mode for null, so a death match, mode 0, counts as a battle.
        if ((c.map is not null || c.bots is not null) && c.battleMode is null) { error = "--map and --bots go with --battle"; return null; }
        if (c.scene is not null && c.battleMode is not null) { error = "--scene and --battle exclude each other"; return null; }
        if (c.replayFrom is not null && (c.replay is null || c.headless)) { error = "--replay-from goes with --replay in the window"; return null; }
        if (c.replay is not null && (c.scene is not null || c.battleMode is not null || c.autoplay))
        { error = "--replay plays a recorded battle: it goes with neither --scene, --battle nor --autoplay"; return null; }
        // Options that depend on an excluded one need no mention: --map and --bots were already
        // refused without --battle, --accept-offers without --autoplay, and --replay-from without
        // --replay. --seed, --data-dir and --log remain allowed.
        if (c.replayServe && (!c.headless || c.replay is not null || c.scene is not null || c.battleMode is not null || c.autoplay || c.frames is not null || c.seconds is not null || c.report is not null))
        { error = "--replay-serve goes with --headless and none of --replay, --scene, --battle, --autoplay, --frames, --seconds, --report"; return null; }
        // Covers --replay-serve too, since that option has just been required to come with
        // --headless.
        if (c.headless && (c.screenshot is not null || c.screenshotAt is not null)) { error = "--screenshot needs the window; it cannot be taken with --headless"; return null; }
        return c;
    }
}
