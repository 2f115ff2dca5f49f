using System.Reflection;

namespace Beatline.Content;

/// <summary>One command of the tool. Every non-abstract implementation in this assembly is found at start.</summary>
public interface IToolCommand
{
    string Name { get; }
    string Help { get; }
    int Run(string[] args);
}

/// <summary>The authoring tool: each command makes or checks content under content/.</summary>
public static class ContentTool
{
    public static IReadOnlyDictionary<string, IToolCommand> Commands { get; } = Discover();

    private static Dictionary<string, IToolCommand> Discover()
    {
        var found = new Dictionary<string, IToolCommand>(StringComparer.Ordinal);
        foreach (var t in Assembly.GetExecutingAssembly().GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IToolCommand).IsAssignableFrom(t)) continue;
            var cmd = (IToolCommand)Activator.CreateInstance(t)!;
            found[cmd.Name] = cmd;
        }
        return found;
    }

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine("usage: beatline-content COMMAND [options]");
            foreach (var cmd in Commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
                Console.WriteLine($"  {cmd.Name,-20} {cmd.Help}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine($"beatline-content: unknown command '{args[0]}' (try --help)");
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (ToolException e)
        {
            Console.Error.WriteLine($"beatline-content {args[0]}: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that went wrong under a command (a full disk, a folder taken away) is still one line.
            Console.Error.WriteLine($"beatline-content {args[0]}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>A clear failure of a tool command: its message is printed as one line.</summary>
public sealed class ToolException : Exception
{
    public ToolException(string message, int exitCode = 2) : base(message) => ExitCode = exitCode;
    public int ExitCode { get; }
}
