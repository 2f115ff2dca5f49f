namespace Beatline.Content.Music;

/// <summary>Where the content folder is: --content DIR, else content/ of the repository the tool runs in.</summary>
public static class ToolPaths
{
    public static string ContentDir(string? given)
    {
        if (given is not null)
        {
            if (!Directory.Exists(given)) throw new ToolException($"content folder not found: {given}");
            return Path.GetFullPath(given);
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return Path.Combine(dir.FullName, "content");
        throw new ToolException("run inside the repository or pass --content DIR");
    }

    /// <summary>Reads "--name value" options and returns the rest; a name without a value is an error.</summary>
    public static List<string> Options(string[] args, IDictionary<string, string?> options)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                rest.Add(args[i]);
                continue;
            }
            if (!options.ContainsKey(args[i])) throw new ToolException($"unknown option '{args[i]}'");
            if (i + 1 >= args.Length) throw new ToolException($"{args[i]} needs a value");
            options[args[i]] = args[++i];
        }
        return rest;
    }
}
