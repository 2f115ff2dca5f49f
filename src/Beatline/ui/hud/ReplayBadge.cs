using Beatline.Gameplay;
using Beatline.Platform;

namespace Beatline.UI;

/// <summary>
/// "REPLAY" under the score while a replay plays, so a watched run is not taken for the player's own, with the
/// speed switch beside it (shown and hidden with it).
/// </summary>
public sealed class ReplayBadge : Component
{
    internal IRunFlow? _game;
    internal GameObject? _badge;

    protected override void Update()
    {
        if (_badge is null) return;
        var visible = _game is { IsGameStarted: true, Replaying: not null };
        if (_badge.ActiveSelf != visible) _badge.SetActive(visible);
    }
}
