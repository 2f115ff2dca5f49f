namespace Beatline.Platform.Hosting;

/// <summary>What a game gives the host: its own options and how to set itself up in a fresh engine.</summary>
public sealed class GameDefinition
{
    public string Name { get; init; } = "beatline";

    /// <summary>The name a player sees (menu entries, --version).</summary>
    public string Title { get; init; } = "Beatline";

    /// <summary>One line on what the game is, for the desktop's menu.</summary>
    public string Summary { get; init; } = "";

    /// <summary>The desktop menu's categories, ';'-separated.</summary>
    public string DesktopCategories { get; init; } = "Game;";
    public IReadOnlyList<string> Switches { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> ValuedOptions { get; init; } = Array.Empty<string>();

    /// <summary>Options that take every value up to the next option.</summary>
    public IReadOnlyList<string> ListOptions { get; init; } = Array.Empty<string>();
    public string Usage { get; init; } = "";

    /// <summary>Registers scenes and loads the first one. May throw OptionException or GameSetupException.</summary>
    public required Action<Engine, HostOptions> Setup { get; init; }
}

/// <summary>A setup failure caused by bad content or environment: one clear line, exit code 2.</summary>
public sealed class GameSetupException : Exception
{
    public GameSetupException(string message) : base(message) { }
}

/// <summary>Composes an engine from the command line and runs it headless or in a window.</summary>
public static class GameHost
{
    public const int ExitBadInput = 2;

    /// <summary>The run ended before its input script did (a wait that never came true, a frame cap too low).</summary>
    public const int ExitScriptUnfinished = 3;

    public static int Run(IReadOnlyList<string> args, GameDefinition game)
    {
        WindowsConsole.UseParents();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args, game.Switches, game.ValuedOptions, game.ListOptions);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"{game.Name}: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            if (game.Usage.Length > 0) Console.Error.WriteLine(game.Usage);
            return ExitBadInput;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            if (game.Usage.Length > 0) Console.WriteLine(game.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Line(game.Title));
            return 0;
        }
        if (options.InstallDesktopEntry) return InstallDesktopEntry(game);

        InputScript? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScript);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"{game.Name}: {e.Message}");
                return ExitBadInput;
            }
        }

        // Before anything is opened or written: the window library crashes on a display it cannot open.
        if (!options.Headless && OperatingSystem.IsLinux()
            && DisplayCheck.Problem(Environment.GetEnvironmentVariable, d => Raylib.X11Display.Try(d, DisplayCheck.AnswerTime)) is { } noDisplay)
        {
            Console.Error.WriteLine($"{game.Name}: {noDisplay}");
            return ExitBadInput;
        }

        var choice = DataFolder.Choose(options.DataDir, Environment.GetEnvironmentVariable, DataFolder.AccountHome, Directory.Exists);
        if (choice.Path is not { } dataDir)
        {
            Console.Error.WriteLine($"{game.Name}: {choice.Problem}");
            return ExitBadInput;
        }
        var problem = DataFolder.Prepare(dataDir);
        if (problem is not null)
        {
            Console.Error.WriteLine($"{game.Name}: {problem}");
            return ExitBadInput;
        }
        using var folderLock = DataFolder.Lock(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine(lockProblem);
            return ExitBadInput;
        }
        var contentDir = Path.GetFullPath(options.ContentDir ?? ContentResources.DefaultRoot);
        if (!Directory.Exists(contentDir))
        {
            Console.Error.WriteLine($"{game.Name}: content folder not found: {contentDir}");
            return ExitBadInput;
        }

        // A player's terminal needs only what went wrong; the file and --dev keep every line.
        using var log = new ConsoleFileLog(Path.Combine(dataDir, "beatline.log"), consoleFrom: options.Dev ? LogLevel.Message : LogLevel.Warning);
        if (choice.Note is not null) log.Warning($"data folder: {choice.Note}");
        SqlitePreferences prefs;
        try
        {
            prefs = SqlitePreferences.Open(dataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"{game.Name}: cannot open preferences in {dataDir}: {e.Message}");
            return ExitBadInput;
        }
        using (prefs)
        {
            var engine = new Engine(new EngineSettings
            {
                Log = log,
                Content = new ContentResources(contentDir),
                Preferences = prefs,
                App = new ApplicationInfo(ApplicationInfo.RunningPlatform, ApplicationInfo.CompiledAsDebug || options.Dev, dataDir, options.Headless),
            });
            engine.SetService(options);
            try
            {
                return options.Headless ? RunHeadless(engine, game, options, script) : Raylib.RaylibWindow.Run(engine, game, options, script);
            }
            catch (GameSetupException e)
            {
                Console.Error.WriteLine($"{game.Name}: {e.Message}");
                return ExitBadInput;
            }
            catch (OptionException e)
            {
                Console.Error.WriteLine($"{game.Name}: {e.Message}");
                return ExitBadInput;
            }
        }
    }

    private static int InstallDesktopEntry(GameDefinition game)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine($"{game.Name}: --install-desktop-entry is for the Linux desktop's menu");
            return ExitBadInput;
        }
        try
        {
            var executable = Environment.ProcessPath ?? throw new IOException("the executable's own path is not known");
            foreach (var line in DesktopEntry.Install(game, executable, Environment.GetEnvironmentVariable, DataFolder.AccountHome))
                Console.WriteLine(line);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderException)
        {
            Console.Error.WriteLine($"{game.Name}: cannot install the menu entry: {e.Message}");
            return ExitBadInput;
        }
    }

    private static int RunHeadless(Engine engine, GameDefinition game, HostOptions options, InputScript? script)
    {
        // The game resolves the player's offset in its setup, as in a window.
        Audio.AudioSystem.UseVirtual(engine, "headless");
        game.Setup(engine, options);
        return new HeadlessLoop(engine, options, script).Run();
    }

    /// <summary>The exit code of a run whose script did not finish, after saying so; none when it did.</summary>
    internal static int? FinishScript(Engine engine, InputScript? script, long lastFrame)
    {
        var problem = script?.Unfinished(lastFrame);
        if (problem is null) return null;
        engine.Log.Error(problem);
        return ExitScriptUnfinished;
    }
}
