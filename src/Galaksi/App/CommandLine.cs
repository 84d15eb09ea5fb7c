/*
 * Turns the program's arguments into a CommandLine object, or throws a UsageException whose
 * message says what is wrong. Parse first reads a leading command word, which sets Mode and may
 * take a file or a backup number, then runs one loop over the remaining options. Mode decides
 * which options that loop accepts, so it has to be set first. PathValue and PositiveInt check
 * single values, and DefaultDataDir separately works out the per-user data folder.
 */
using System.Globalization;

namespace Galaksi.Desktop;

/// <summary>
/// The save modes and StoreStress come from leading words, Help and Version from flags; Game is
/// what remains when none of them is given.
/// </summary>
public enum RunMode { Game, SaveExport, SaveImport, SaveBackups, SaveRestore, Help, Version, StoreStress }

/// <summary>The parsed command line. A wrong flag or argument is a <see cref="UsageException"/>.</summary>
public sealed class CommandLine
{
    public RunMode Mode = RunMode.Game;
    /// <summary>
    /// Null here and in the other nullable fields means the option was not given, which keeps an
    /// explicit value such as --seconds 0 distinct from no limit at all.
    /// </summary>
    public string? Scene;
    public string? DataDir;
    public bool Headless;
    public double? Seconds;
    public bool Verbose;
    public string? StatsFile;
    public string? DumpFile;
    public string? SaveFile;
    public bool Force;
    /// <summary>
    /// Stays 0 outside SaveRestore; in that mode PositiveInt guarantees at least 1.
    /// </summary>
    public int BackupNumber;
    /// <summary>
    /// Set independently of each other, so one may hold a value while the other is null.
    /// </summary>
    public int? Width, Height;
    public bool? Fullscreen;
    public int? Autoplay;
    public bool Uncapped;
    public int? BenchMeteors;

    /// <summary>
    /// Parse does not read this text, so an option added to the switch below has to be described
    /// here by hand as well.
    /// </summary>
    public const string Usage = """
        Usage: galaksi [options]
               galaksi save export [FILE] [--data-dir DIR]
               galaksi save import FILE [--force] [--data-dir DIR]
               galaksi save backups [--data-dir DIR]
               galaksi save restore N [--data-dir DIR]

        Grow a galaxy of star systems that earn money every second.

        Options:
          --scene NAME       open the named scene first ("loading", "tutorial" or "SampleScene")
          --data-dir DIR     where the saved progress lives
                             (default: $XDG_DATA_HOME/galaksi or ~/.local/share/galaksi; %APPDATA%\Galaksi on Windows;
                             ~/Library/Application Support/Galaksi on macOS)
          --headless         run the game loop with no window, audio or rendering, 0.02 s of game time per frame
          --seconds S        quit through the normal quit step after S seconds of game time
          --stats FILE       at quit, write frame-time percentiles, frames drawn, fixed steps and
                             bytes allocated per frame of the session as JSON
          --dump FILE        at quit, write the galaxy as JSON: the fixed steps run and every star's
                             index, name, values, position, visibility and planet positions
          --width W --height H   window size in the desktop's units (960x540 to 7680x4320): pixels on a
                             plain display, twice as many each way on one scaled 200 %
          --fullscreen       start in fullscreen
          --autoplay SEED    let a robot press random buttons (for soak tests)
          --uncapped         draw as fast as possible, with no frame-rate cap (benchmarks)
          --bench-meteors N  start a meteor run and keep N meteors alive (benchmarks)
          --verbose          also write the debug log to standard error
          -h, --help         show this text
          --version          print the game's version

        save export [FILE]   write every stored key as JSON to FILE or standard output
        save import FILE     replace the stored progress with FILE's after validating all of it;
                             a save older than the current progress needs --force; the replaced
                             progress is kept as a backup either way
        save backups         list the backups, newest first, with their stars and money
        save restore N       make backup N of that list the save (the game must be closed);
                             the progress it replaces is kept as a backup
        """;

    /// <summary>
    /// Throws at the first bad argument, so a caller gets either a fully parsed object or none.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        int i = 0;
        if (args.Length > 0 && args[0] == "save")
        {
            if (args.Length < 2) throw new UsageException("'save' needs 'export', 'import', 'backups' or 'restore'");
            if (args[1] == "export")
            {
                c.Mode = RunMode.SaveExport;
                i = 2;
                // The file is optional: a next word starting with "--" is left for the option
                // loop, so "save export --verbose" sets Verbose and keeps SaveFile null.
                if (i < args.Length && !args[i].StartsWith("--", StringComparison.Ordinal)) c.SaveFile = PathValue("'save export'", args[i++]);
            }
            else if (args[1] == "import")
            {
                c.Mode = RunMode.SaveImport;
                i = 2;
                // Here the file is required, so the end of the arguments or an option in its place
                // is an error.
                if (i >= args.Length || args[i].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("'save import' needs a FILE");
                c.SaveFile = PathValue("'save import'", args[i++]);
            }
            else if (args[1] == "backups")
            {
                c.Mode = RunMode.SaveBackups;
                i = 2;
            }
            else if (args[1] == "restore")
            {
                c.Mode = RunMode.SaveRestore;
                i = 2;
                if (i >= args.Length || args[i].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("'save restore' needs the number of a backup (see 'galaksi save backups')");
                c.BackupNumber = PositiveInt("'save restore'", args[i++]);
            }
            else throw new UsageException($"unknown save command '{args[1]}'");
        }
        else if (args.Length > 0 && args[0] == "store-stress")
        {
            // Only the leading word is consumed; what follows goes through the same option loop as
            // for the other modes.
            c.Mode = RunMode.StoreStress;
            i = 1;
        }

        // Continues from the first argument the command word left over: index 0 for a plain game
        // start, 3 after "save restore 2".
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index onto the value, so the loop's i++ then steps past it. The
            // value is taken whatever it looks like; checking it is up to the case that asked.
            string Next()
            {
                if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // A case whose "when" fails falls through to default and is reported as an unknown
            // option, so "save backups --headless" is refused. Mode is read as it stands at that
            // argument: once --help has changed it, a later game option no longer matches.
            switch (a)
            {
                case "-h": case "--help": c.Mode = RunMode.Help; break;
                case "--version": c.Mode = RunMode.Version; break;
                case "--data-dir": c.DataDir = PathValue(a, Next()); break;
                case "--verbose": c.Verbose = true; break;
                case "--force" when c.Mode == RunMode.SaveImport: c.Force = true; break;
                case "--scene" when c.Mode == RunMode.Game: c.Scene = Next(); break;
                case "--headless" when c.Mode == RunMode.Game: c.Headless = true; break;
                case "--seconds" when c.Mode == RunMode.Game:
                    {
                        string v = Next();
                        // The invariant culture makes "0.5" mean the same under every locale.
                        // "NaN" and "Infinity" parse as doubles, so they need the IsFinite test;
                        // zero is allowed.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                            throw new UsageException($"--seconds needs a number of seconds, not '{v}'");
                        c.Seconds = s;
                        break;
                    }
                case "--stats" when c.Mode == RunMode.Game: c.StatsFile = PathValue(a, Next()); break;
                case "--dump" when c.Mode == RunMode.Game: c.DumpFile = PathValue(a, Next()); break;
                // Within what a window can be, as a remembered size is: the display server refuses a window past
                // 32767 pixels with an error that ends the process before the game can say a word.
                case "--width" when c.Mode == RunMode.Game:
                    // Zero, signs and non-numbers are errors, while a positive number out of range
                    // is pulled to the nearest limit instead of being refused.
                    c.Width = Math.Clamp(PositiveInt(a, Next()), WindowMemory.MinWidth, WindowMemory.MaxWidth); break;
                case "--height" when c.Mode == RunMode.Game:
                    c.Height = Math.Clamp(PositiveInt(a, Next()), WindowMemory.MinHeight, WindowMemory.MaxHeight); break;
                case "--fullscreen" when c.Mode == RunMode.Game: c.Fullscreen = true; break;
                // The seed passes the same check as a count, so 0 is refused.
                case "--autoplay" when c.Mode == RunMode.Game: c.Autoplay = PositiveInt(a, Next()); break;
                case "--uncapped" when c.Mode == RunMode.Game: c.Uncapped = true; break;
                case "--bench-meteors" when c.Mode == RunMode.Game: c.BenchMeteors = PositiveInt(a, Next()); break;
                default:
                    // Also catches stray words, such as a second file after "save import a.json";
                    // the leading dash only picks the wording.
                    throw new UsageException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }
        return c;
    }

    /// <summary>
    /// Checks the text alone, not whether the path exists, and returns it unchanged. The flag
    /// argument only names the culprit in the message.
    /// </summary>
    private static string PathValue(string flag, string v)
    {
        // An empty path would mean the current folder to some calls and nothing to others.
        if (v.Length == 0 || v.Contains('\0')) throw new UsageException($"{flag} needs a path, not '{v}'");
        return v;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1,000" all fail. A number
    /// above 2147483647 does not fit an int and gets the same message.
    /// </summary>
    private static int PositiveInt(string flag, string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new UsageException($"{flag} needs a positive whole number, not '{v}'");
        return n;
    }

    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Galaksi");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Galaksi");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME would make the save's place depend on the folder the game was
        // started from, so it is ignored like an unset one and the home folder's default is used.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "galaksi");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "galaksi");
    }
}

/// <summary>
/// Marks a mistake in the arguments, so a caller can tell it from other failures and show its
/// message to the user.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
