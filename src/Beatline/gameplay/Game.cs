using Beatline.Platform;

namespace Beatline.Gameplay;

/// <summary>
/// The central gameplay component. For now only what the music clock and the panels ask of it;
/// the run lifecycle and the frame step grow here.
/// </summary>
public partial class Game : Component
{
    /// <summary>The run is started: the clocks run and notes are judged.</summary>
    public bool IsGameStarted { get; set; }

    /// <summary>Called by the music component when the audio has run out. The run ends on the camera, not here.</summary>
    public void PlayerTrackCompleted()
    {
    }
}
