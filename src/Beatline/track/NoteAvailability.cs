namespace Beatline.Track;

/// <summary>One lane's entry in a level's lane filter.</summary>
public sealed class NoteAvailability
{
    public int StringIndex;
    public bool Enabled;
}
