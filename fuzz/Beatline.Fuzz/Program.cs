using Beatline.Fuzz;
using SharpFuzz;

// Beatline.Fuzz TARGET             fuzz loop under afl-fuzz (input on stdin)
// Beatline.Fuzz TARGET FILE...     run files once each and say what the loader made of them
var targets = Targets.All.Concat(ContentToolTargets.All).ToDictionary(t => t.Key, t => t.Value, StringComparer.Ordinal);
if (args.Length == 0 || !targets.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: Beatline.Fuzz TARGET [FILE...]");
    Console.Error.WriteLine("targets: " + string.Join(", ", targets.Keys));
    return 2;
}

if (args.Length > 1)
{
    var findings = 0;
    foreach (var file in args.Skip(1))
    {
        try
        {
            Console.WriteLine($"{file}: {target(File.ReadAllBytes(file))}");
        }
        catch (Exception e)
        {
            findings++;
            Console.WriteLine($"{file}: FINDING {e.GetType().Name}: {e.Message}");
            Console.WriteLine(e.StackTrace);
        }
    }
    return findings == 0 ? 0 : 1;
}

// Out of process: a hang or a stack overflow kills only the child, and afl-fuzz records it instead of losing the fork server.
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;
