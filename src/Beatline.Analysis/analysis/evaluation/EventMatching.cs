namespace Beatline.Analysis.Analysis.Evaluation;

/// <summary>
/// Precision, recall and F-measure of detected events against reference events; with no reference or no estimate
/// every figure is 0, as the usual evaluation has it.
/// </summary>
public readonly record struct MatchScore(int Matched, int Reference, int Estimated)
{
    public double Precision => Estimated == 0 || Reference == 0 ? 0 : Matched / (double)Estimated;
    public double Recall => Estimated == 0 || Reference == 0 ? 0 : Matched / (double)Reference;

    public double FMeasure => Precision + Recall <= 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);

    public static MatchScore operator +(MatchScore a, MatchScore b) => new(a.Matched + b.Matched, a.Reference + b.Reference, a.Estimated + b.Estimated);
}

/// <summary>
/// The usual evaluation of event times: each reference may pair with at most one estimate within the tolerance
/// (inclusive) and the other way round, and the pairing is a maximum one (as many pairs as any pairing could make),
/// found by augmenting paths over the pairs within reach.
/// </summary>
public static class EventMatching
{
    public static MatchScore Score(IReadOnlyList<double> reference, IReadOnlyList<double> estimated, double tolerance) =>
        new(Match(reference, estimated, tolerance).Count, reference.Count, estimated.Count);

    /// <summary>The pairs (reference index, estimate index) of a maximum one-to-one matching.</summary>
    public static List<(int Reference, int Estimated)> Match(IReadOnlyList<double> reference, IReadOnlyList<double> estimated, double tolerance)
    {
        var r = reference.Select((t, i) => (t, i)).OrderBy(x => x.t).ToArray();
        var e = estimated.Select((t, i) => (t, i)).OrderBy(x => x.t).ToArray();
        // Each reference's reachable estimates, a contiguous run of the sorted estimates.
        var reach = new List<int>[r.Length];
        var lo = 0;
        for (var a = 0; a < r.Length; a++)
        {
            while (lo < e.Length && e[lo].t < r[a].t - tolerance - 1e-12) lo++;
            var list = new List<int>();
            for (var b = lo; b < e.Length && e[b].t <= r[a].t + tolerance + 1e-12; b++)
                if (Math.Abs(e[b].t - r[a].t) <= tolerance + 1e-12) list.Add(b);
            reach[a] = list;
        }
        var ofEstimate = Enumerable.Repeat(-1, e.Length).ToArray();
        var ofReference = Enumerable.Repeat(-1, r.Length).ToArray();
        var seen = new int[e.Length];
        var stamp = 0;
        for (var a = 0; a < r.Length; a++)
        {
            if (reach[a].Count == 0) continue;
            stamp++;
            Augment(a, reach, ofEstimate, ofReference, seen, stamp);
        }
        var pairs = new List<(int, int)>();
        for (var a = 0; a < r.Length; a++)
            if (ofReference[a] >= 0) pairs.Add((r[a].i, e[ofReference[a]].i));
        return pairs.OrderBy(p => p.Item1).ToList();
    }

    // Kuhn's augmenting path, iteratively so a long chain of shifts cannot overflow the stack.
    private static bool Augment(int start, List<int>[] reach, int[] ofEstimate, int[] ofReference, int[] seen, int stamp)
    {
        var stack = new Stack<(int Reference, int Next)>();
        var via = new Dictionary<int, int>(); // estimate -> the reference that reached it on this path
        stack.Push((start, 0));
        while (stack.Count > 0)
        {
            var (a, next) = stack.Pop();
            var advanced = false;
            for (var k = next; k < reach[a].Count; k++)
            {
                var b = reach[a][k];
                if (seen[b] == stamp) continue;
                seen[b] = stamp;
                via[b] = a;
                if (ofEstimate[b] < 0)
                {
                    // Free estimate: flip the path back to the start.
                    var cur = b;
                    while (true)
                    {
                        var owner = via[cur];
                        var previous = ofReference[owner];
                        ofReference[owner] = cur;
                        ofEstimate[cur] = owner;
                        if (owner == start) return true;
                        cur = previous;
                    }
                }
                stack.Push((a, k + 1));
                stack.Push((ofEstimate[b], 0));
                advanced = true;
                break;
            }
            if (!advanced) continue;
        }
        return false;
    }
}
