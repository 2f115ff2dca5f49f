using System.Numerics;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Storage;

namespace Beatline.Track.Scenery;

/// <summary>
/// The menus' backdrop as the focused song's world: its theme laid along a long, gently winding path of its own, the
/// backdrop's camera gliding down it at the song's pace, the lights on the beats and the loudness of the preview
/// playing (the menu's own clock on a steady beat when none plays). Each song's world is built when it is first
/// focused and kept. Its accent follows the backdrop's material, which the panels tint. With the scenery off, the
/// field of cubes that was there before shows instead.
/// </summary>
public sealed class BackdropWorld : Component
{
    public const float PathLength = 3000f;
    private const float Speed = 10f;

    internal Camera? _camera;
    internal MeshRenderer? _tint;
    internal GameObject? _plain;

    /// <summary>Tests build and run the world without a window.</summary>
    internal bool _evenHeadless;

    private readonly Dictionary<string, World> _worlds = new(StringComparer.Ordinal);
    private World? _shown;
    private (string Key, LevelFile Level, MusicTrack Track)? _wanted;
    private float _travelled;
    private bool _triedFirst;
    private Game? _game;
    private SceneryQuality _quality = (SceneryQuality)(-1);
    private (Color Background, Vector3 Position, Quaternion Rotation)? _background;

    /// <summary>The world shown now, and its level's scene name.</summary>
    public SceneryView? View => _shown?.View;
    public string? Shown => _shown?.Key;

    /// <summary>Shows this level's world from the next frame on (built the first time).</summary>
    public void Show(string key, LevelFile level, MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_shown?.Key == key) return;
        _wanted = (key, level, track);
    }

    protected override void LateUpdate()
    {
        if (Engine.App.IsHeadless && !_evenHeadless) return;
        var quality = Engine.GetService<PlayerSettings>()?.Scenery ?? SceneryQuality.Full;
        if (quality != _quality)
        {
            _quality = quality;
            var off = quality == SceneryQuality.Off;
            _plain?.SetActive(off);
            if (_tint is not null) _tint.Enabled = off;
            _shown?.View.SetQuality(quality);
            if (_camera is not null)
            {
                _background ??= (_camera.Background, _camera.Transform.Position, _camera.Transform.LocalRotation);
                _camera.Glow = quality == SceneryQuality.Full ? LevelScenery.GlowStrength * 0.8f : 0;
                if (off)
                {
                    // The cubes' own view: where the camera stood, no fog, the old background.
                    (_camera.Background, _camera.Transform.Position, _camera.Transform.LocalRotation) = _background.Value;
                    _camera.FogStart = _camera.FogEnd = 0;
                    _camera.FogColor = Color.Clear;
                }
                else if (_shown is not null)
                {
                    _camera.FogStart = _shown.View.Theme.FogStart;
                    _camera.FogEnd = _shown.View.Theme.FogEnd;
                }
            }
        }
        if (quality == SceneryQuality.Off || _camera is null) return;
        if (_shown is null && _wanted is null && !_triedFirst) ShowFirstLevel();
        if (_wanted is { } want)
        {
            _wanted = null;
            if (!_worlds.TryGetValue(want.Key, out var world)) _worlds[want.Key] = world = Build(want.Key, want.Level, want.Track);
            _shown?.View.SetQuality(SceneryQuality.Off);
            _shown = world;
            world.View.SetQuality(quality);
            _camera.FogStart = world.View.Theme.FogStart;
            _camera.FogEnd = world.View.Theme.FogEnd;
        }
        if (_shown is not { } w) return;

        var theme = MusicTheme.Instance;
        var previewing = theme is not null && theme.PreviewTrack >= 0 && theme.MusicSource is { } source;
        var t = previewing ? theme!.MusicSource!.Time : (float)GameTime.Time;
        var beats = previewing ? theme!.MusicTracks[theme.PreviewTrack].Beats ?? BeatGrid.Default : BeatGrid.Default;
        var beat = beats.At(t);
        var fade = 1 - beat.Phase;
        var pulse = fade * fade * fade * (beat.IsBarStart ? 1f : RunLight.OffBeatStrength) * (previewing ? theme!.PreviewVolume : 0.4f);
        // At the song's own pace: a fast song flies faster.
        var bpm = 60 / beats.SecondsPerBeat(t);
        _travelled += GameTime.DeltaTime * Speed * (float)Math.Clamp(bpm / 120, 0.6, 1.6);
        var span = w.Path.Length - 400;
        if (_travelled > span) _travelled -= span;
        var along = 60 + _travelled;
        var (point, forward, _) = w.Path.At(along);
        var ahead = w.Path.At(along + 14).Point;
        var eye = point - forward * 6 + new Vector3(0, 3.5f, 0);
        _camera.Transform.Position = eye;
        _camera.Transform.LocalRotation = LookRotation(ahead + new Vector3(0, 1, 0) - eye);
        var energy = previewing ? w.Music.Energy(t) : 0.45f;
        var section = previewing ? w.Music.Section(t) : 0;
        w.View.Fill(new SceneryMoment
        {
            Time = t,
            Along = along,
            Ball = point,
            Eye = eye,
            Pulse = pulse,
            Beat = beat.Number,
            BeatPhase = beat.Phase,
            Burst = -1,
            Energy = energy,
            Section = section,
            SectionBlend = previewing ? w.Music.SectionBlend(t) : 1,
            ReducedMotion = ReducedMotion(),
            Accent = _tint?.Material.HasColor(Material.OutlineColor) == true ? _tint.Material.GetColor(Material.OutlineColor) : null,
        });
        _camera.FogColor = w.View.FogColor;
        _camera.Background = w.View.Background;
    }

    /// <summary>Before any song is focused: the first level's world.</summary>
    private void ShowFirstLevel()
    {
        _triedFirst = true;
        try
        {
            var catalogue = GameLevelsData.Load(Engine.Content);
            var tracks = MusicTheme.Instance?.MusicTracks;
            if (catalogue.Levels.Count == 0 || tracks is null) return;
            var scene = catalogue.Levels[0].SceneName;
            var track = catalogue.TrackOf(0);
            if (track < 0 || track >= tracks.Length || !Engine.Content.TryReadText(Scenes.LevelScene.ContentNameOf(scene), out var text, out _)) return;
            Show(scene, LevelFile.Parse(text, scene), tracks[track]);
        }
        catch (LevelFormatException)
        {
            // Nothing to show yet; a song focused later brings its own.
        }
    }

    private bool ReducedMotion() => (_game ??= Engine.FindFirst<Game>())?.Settings.ReducedMotion ?? false;

    private World Build(string key, LevelFile level, MusicTrack track)
    {
        var (theme, colors) = SceneryChoice.ForLevel(level.Scenery, track.Scenery, track.Index, level.TrackData?.NoteDatas, track.Beats ?? BeatGrid.Default);
        var path = new SceneryPath(PointAt, PathLength, theme.FloorDepth);
        var beats = BeatGrid.Default.BeatsBetween(0, PathLength / Speed);
        var parts = SceneryLayout.Build(theme, path, beats, time => (float)(time * Speed), Seed(key));
        var view = new SceneryView(GameObject, theme, colors, _camera?.CullingLayer ?? 0);
        view.SetParts(parts, path);
        view.SetQuality(SceneryQuality.Off);
        return new World(key, view, path, SceneryMusic.For(level));
    }

    /// <summary>
    /// FNV-1a over the level's name: the same world at every launch (a string's own hash code changes from process
    /// to process, and the menu would differ each time).
    /// </summary>
    internal static int Seed(string key)
    {
        var h = 2166136261u;
        foreach (var c in key) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>A long, gently winding road of its own, rising and falling a little.</summary>
    private static Vector3 PointAt(float s) =>
        new(22f * MathF.Sin(s * MathF.Tau / 760f) + 9f * MathF.Sin(s * MathF.Tau / 310f), 3f * MathF.Sin(s * MathF.Tau / 1100f), s);

    private static Quaternion LookRotation(Vector3 direction)
    {
        var d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    private sealed record World(string Key, SceneryView View, SceneryPath Path, SceneryMusic Music);
}
