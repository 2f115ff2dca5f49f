namespace Beatline.Gameplay.Story;

/// <summary>
/// One judged press or missed note: the song time it was judged at and, for a press judged against a note, its
/// error in ms in the game's sense (note time less press time: positive early), NaN where there is none.
/// </summary>
public readonly record struct StoryPoint(float Time, float ErrorMs, StoryMark Mark)
{
    public bool HasError => !float.IsNaN(ErrorMs);

    public bool IsMiss => Mark is StoryMark.NearMiss or StoryMark.Missed or StoryMark.Stray;
}
