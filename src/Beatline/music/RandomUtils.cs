namespace Beatline.Music;

/// <summary>The result of <see cref="RandomUtils.RandomizeSequence{T}"/>: the list and where start and end landed.</summary>
public sealed class RandomizeSequenceProduct<T>
{
    public RandomizeSequenceProduct(List<T> sequence, int startIndex, int endIndex)
    {
        Sequence = sequence;
        StartIndex = startIndex;
        EndIndex = endIndex;
    }

    public List<T> Sequence { get; }
    public int StartIndex { get; }
    public int EndIndex { get; }
}

/// <summary>One pseudo-random generator for the process, and small helpers over it; any thread.</summary>
public static class RandomUtils
{
    private static Random Generator => Random.Shared;

    /// <summary>Uniform in [min, max) when <paramref name="maxExclude"/>, else in [min, max]. An empty range gives min.</summary>
    public static int RandomInt(int min, int max, bool maxExclude)
    {
        var upper = maxExclude ? max : max + 1L;
        if (upper <= min) return min;
        return (int)Generator.NextInt64(min, upper);
    }

    public static int RandomInt() => Generator.Next();

    public static double RandomDouble() => Generator.NextDouble();

    public static double RandomDouble(double min, double max) => (max - min) * Generator.NextDouble() + min;

    public static bool RandomBool() => RandomInt(0, 1, false) != 0;

    /// <summary>A uniformly chosen element; the default value for an empty collection.</summary>
    public static T RandomValue<T>(T[] array) => array.Length == 0 ? default! : array[RandomInt(0, array.Length, true)];

    public static T RandomValue<T>(IList<T> list) => list.Count == 0 ? default! : list[RandomInt(0, list.Count, true)];

    /// <summary>Up to <paramref name="limit"/> distinct picks, the last pick first.</summary>
    public static List<T> RandomizeCollection<T>(IEnumerable<T> collection, int limit)
    {
        var copy = collection.ToList();
        var stack = new Stack<T>();
        while (copy.Count > 0 && stack.Count < limit)
        {
            var i = RandomInt(0, copy.Count, true);
            stack.Push(copy[i]);
            copy.RemoveAt(i);
        }
        return stack.ToList();
    }

    /// <summary>Random picks from <paramref name="seed"/> before, between and after a start and an end item.</summary>
    public static RandomizeSequenceProduct<T> RandomizeSequence<T>(T start, T end, IEnumerable<T> seed, int itemsCountPerGroup,
        int beforeGroupsCount, int middleGroupsCount, int afterGroupsCount)
    {
        var pool = seed.ToList();
        var sequence = new List<T>();
        void Block(int groups)
        {
            if (groups <= 0) return;
            sequence.AddRange(RandomizeCollection(pool, groups * itemsCountPerGroup));
        }
        Block(beforeGroupsCount);
        var startIndex = sequence.Count;
        sequence.Add(start);
        Block(middleGroupsCount);
        var endIndex = sequence.Count;
        sequence.Add(end);
        Block(afterGroupsCount);
        return new RandomizeSequenceProduct<T>(sequence, startIndex, endIndex);
    }
}
