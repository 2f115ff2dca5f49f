using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Gameplay;

/// <summary>The avatar: the ball of one skin with the effects that signal hits, misses and holds.</summary>
public sealed class Player : Component
{
    internal Lazy<Sprite>? _skinSprite;
    internal ParticleEffect? _trailFx;
    internal ParticleEffect? _successHitFx;
    internal ParticleEffect? _almostSuccessHitFx;
    internal ParticleEffect? _failedHitFx;
    internal ParticleEffect? _successHoldFx;
    internal ParticleEffect? _failledHoldFx;
    /// <summary>
    /// Held as a template, not a live effect: this class only hands it out.
    /// </summary>
    internal Prefab<ParticleEffect>? _pointSuccessFxPrefab;
    internal Transform? _content;

    public Sprite? SkinSprite => _skinSprite?.Value;
    public Prefab<ParticleEffect>? PointSuccessFxPrefab => _pointSuccessFxPrefab;

    public void PlayTrailFx() => _trailFx?.Play();
    public void PauseTrailFx() => _trailFx?.Pause();
    public void PlaySuccessHitFx() => _successHitFx?.Play();
    public void PlayFailedHitFx() => _failedHitFx?.Play();
    public void PlaySuccessHoldFx() => _successHoldFx?.Play();
    public void PlayFailedHoldFx() => _failledHoldFx?.Play();
    public void PlayAlmostSuccessHitFx() => _almostSuccessHitFx?.Play();

    public void StopSuccessHoldFx()
    {
        // The pattern fails for null as well as for an idle effect, so repeated calls do no harm.
        if (_successHoldFx is { IsPlaying: true }) _successHoldFx.Stop();
    }

    public void StopFailedHoldFx()
    {
        if (_failledHoldFx is { IsPlaying: true }) _failledHoldFx.Stop();
    }
}

/// <summary>A skin's avatar template, with the picture the panels show without making an avatar.</summary>
public sealed class PlayerPrefab : Prefab<Player>
{
    private readonly Lazy<Sprite> _skinSprite;

    public PlayerPrefab(string name, Sprite skinSprite, Action<GameObject> build) : base(name, build) => _skinSprite = new Lazy<Sprite>(skinSprite);

    /// <summary>The portrait is made when a panel first shows it: a run straight from the command line never does.</summary>
    public PlayerPrefab(string name, Lazy<Sprite> skinSprite, Action<GameObject> build) : base(name, build) => _skinSprite = skinSprite;

    public Sprite SkinSprite => _skinSprite.Value;
}
