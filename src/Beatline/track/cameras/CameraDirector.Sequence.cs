namespace Beatline.Track.Cameras;

public sealed partial class CameraDirector
{
    private void SetupTween() { }
    private void KillSequence() { }
    private void ClearSequence() { }
    public void Play() { }
    public void Pause() { }
}
