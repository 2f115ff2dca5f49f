namespace Beatline.Gameplay;

/// <summary>How dense a level's notes are; every song has one level of each.</summary>
public enum LevelDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
