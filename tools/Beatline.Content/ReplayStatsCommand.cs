/*
 * Prints the timing of one stored replay as plain text on the console. Run checks the argument,
 * reads the file and turns a format error into a ToolException, then Format builds the whole
 * report as one string. Format returns early when the replay has no outcome or no hit errors, so
 * its later lines can count on both.
 */
using Beatline.Gameplay.Run;
using System.Globalization;
using System.Text;
using Beatline.Gameplay;
using Beatline.Storage;

namespace Beatline.Content;

/// <summary>A replay's timing as a player studies it: every hit error, their mean and spread, early and late, and the misses.</summary>
public sealed class ReplayStatsCommand : IToolCommand
{
    public string Name => "replay-stats";

    public string Help => "FILE  hit errors (mean, spread, early and late) and misses of a stored replay";

    public int Run(string[] args)
    {
        if (args.Length != 1) throw new ToolException("expected one argument: a replay file");
        Replay replay;
        try
        {
            replay = ReplayStore.Read(args[0]);
        }
        catch (ReplayFormatException e)
        {
            throw new ToolException(e.Message);
        }
        Console.Write(Format(replay, args[0]));
        return 0;
    }

    internal static string Format(Replay replay, string name)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        var presses = replay.Events.Count(e => e.Kind == ReplayEventKind.Press);
        text.Append(c, $"replay {name}: level {replay.Level}, game {replay.GameVersion}, {presses} presses, audio offset {replay.AudioOffsetMs:0.#} ms\n");
        if (replay.Outcome is not { } o)
        {
            text.Append("no outcome stored: the run did not finish\n");
            return text.ToString();
        }
        text.Append(c, $"score {o.Score} of {o.MaxScore}, {o.Stars} stars\n");
        text.Append(c, $"hits {o.Hits}, misses {o.Misses}, holds kept {o.HoldSuccesses}, holds lost {o.HoldFailures}\n");
        var errors = o.HitErrorsMs;
        // Average, Max and Min throw on an empty list, so this return must stay ahead of them.
        if (errors.Count == 0)
        {
            text.Append("hit errors: none (no tap was judged against a note)\n");
            return text.ToString();
        }
        var mean = errors.Average();
        // Population standard deviation: the sum is divided by the count, so a single error gives
        // 0, and errors of 10 and -4 give mean 3 and spread 7.
        var spread = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
        text.Append(c, $"hit errors (ms, + early, - late): {errors.Count}, mean {mean:+0.00;-0.00;0.00}, spread {spread:0.00}, ");
        text.Append(c, $"earliest {errors.Max():+0.00;-0.00;0.00}, latest {errors.Min():+0.00;-0.00;0.00}\n");
        // Compares the unrounded values: an error of 0.04 ms counts as early although the list
        // below shows it as 0.0.
        text.Append(c, $"early {errors.Count(e => e > 0)}, on time {errors.Count(e => e == 0)}, late {errors.Count(e => e < 0)}\n");
        text.Append("errors: ").AppendJoin(' ', errors.Select(e => e.ToString("+0.0;-0.0;0.0", c))).Append('\n');
        return text.ToString();
    }
}
