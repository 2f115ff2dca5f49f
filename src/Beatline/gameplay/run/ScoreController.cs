namespace Beatline.Gameplay.Run;

/// <summary>The message kind shown for a star count.</summary>
public enum StarsMessageType
{
    Fine = 0,
    Nice = 1,
    Good = 2,
    Awesome = 3,
    Perfect = 4,
}

/// <summary>
/// The arithmetic of one run: a chain of n successes is worth n × n × the points factor, a break banks
/// the chain and starts a new one. Also turns a score into 1 to 5 stars against the level's maximum.
/// </summary>
public sealed class ScoreController
{
    public const float Star1 = 0.1f;
    public const float Star2 = 0.2f;
    public const float Star3 = 0.3f;
    public const float Star4 = 1.0f;

    private int _maxChain;
    private int _successPoints;
    private int _chainCount;
    private int _chainScore;
    private int _score;

    public int ChainCount => _chainCount;

    /// <summary>Banked points plus the unfinished chain.</summary>
    public int Score => _chainScore + _score;

    public void Setup(int maxChain, int successPoints)
    {
        _maxChain = maxChain;
        _successPoints = successPoints;
    }

    public void Reset()
    {
        _chainCount = 0;
        _chainScore = 0;
        _score = 0;
    }

    public void IncreaseChain()
    {
        _chainCount++;
        _chainScore = _chainCount * _chainCount * _successPoints;
    }

    public void ResetChain()
    {
        _score += _chainScore;
        _chainCount = 0;
        _chainScore = 0;
    }

    /// <summary>One unbroken chain over the whole level.</summary>
    public int CalculateMaxScore() => _maxChain * _successPoints * _maxChain;

    public int CalculateStars(int score)
    {
        var max = CalculateMaxScore();
        // A level without chain-building notes cannot be scored against; any run of it is perfect.
        if (max == 0) return 5;
        // Single precision on purpose: a ratio of exactly 0.1 must reach the second star.
        var x = (float)score / (float)max;
        if (x < Star1) return 1;
        if (x < Star2) return 2;
        if (x < Star3) return 3;
        return x >= Star4 || score == max ? 5 : 4;
    }

    public StarsMessageType GetStarsMessageType(int stars) =>
        stars is >= (int)StarsMessageType.Fine and <= (int)StarsMessageType.Perfect ? (StarsMessageType)stars : StarsMessageType.Perfect;
}
