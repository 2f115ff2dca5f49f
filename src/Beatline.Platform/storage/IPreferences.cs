namespace Beatline.Platform.Storage;

/// <summary>Integer values under text keys that outlive the application.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Makes everything written so far durable.</summary>
    void Save();

    /// <summary>Why the last write did not reach the disk; null while writes work (and for a store in memory).</summary>
    string? WriteProblem => null;
}
