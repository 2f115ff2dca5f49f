namespace Beatline.Platform.Storage;

/// <summary>Integer values under text keys that outlive the application.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Asks for everything written so far to be made durable, without waiting for the disk.</summary>
    void Save();

    /// <summary>
    /// Waits until everything set so far is durable: true when it is, false when the store refused or the time ran
    /// out. Never from a frame a player sees: only where a line must say what is stored.
    /// </summary>
    bool WaitUntilStored(TimeSpan timeout) => true;

    /// <summary>Why the last write did not reach the disk; null while writes work (and for a store in memory).</summary>
    string? WriteProblem => null;
}
