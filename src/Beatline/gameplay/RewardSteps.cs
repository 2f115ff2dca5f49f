namespace Beatline.Gameplay;

/// <summary>
/// The reward thresholds: with steps s0 … s(n−1) they are the running sums s0, s0 + s1, …, and every threshold after
/// the last step adds the last step once more. Thresholds add up in 64 bits: near the top of the range a 32-bit sum
/// would wrap and never pass the experience.
/// </summary>
public readonly struct RewardSteps
{
    private readonly IReadOnlyList<int> _steps;

    public RewardSteps(IReadOnlyList<int> steps) => _steps = steps;

    private int Step(int i) => _steps[Math.Min(i, _steps.Count - 1)];

    /// <summary>Stars still needed from this experience to the next threshold.</summary>
    public int StarsToNext(int xp)
    {
        long threshold = 0;
        for (var i = 0; ; i++)
        {
            threshold += Step(i);
            if (threshold > xp) return (int)(threshold - xp);
        }
    }

    /// <summary>The greatest threshold not above this experience, or 0 below the first.</summary>
    public int StarsBefore(int xp)
    {
        long before = 0;
        long threshold = 0;
        for (var i = 0; ; i++)
        {
            threshold += Step(i);
            if (threshold > xp) return (int)before;
            before = threshold;
        }
    }

    /// <summary>The skins (from 1: skin 0 is every player's) whose thresholds this experience has reached.</summary>
    public IEnumerable<int> SkinsEarned(int xp, int skinCount)
    {
        long threshold = 0;
        for (var skin = 1; skin < skinCount; skin++)
        {
            threshold += Step(skin - 1);
            if (threshold > xp) yield break;
            yield return skin;
        }
    }
}
