using System.Numerics;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Tavimor.Lumenkit;

namespace Beatline.Scenes;

/// <summary>
/// The scene the application opens: the shared music component with the catalogue, a progress screen while the
/// notes are cached, and the boot step that then opens "Main".
/// </summary>
public static class PreloadScene
{
    public const string Name = "Preload";

    public const string NoteSound = "sfx/note.wav";
    public const string PerfectNoteSound = "sfx/perfect.wav";
    public const string HoldSound = "sfx/hold.wav";

    public static void Build(Engine engine) => BuildObjects(engine);

    /// <summary>
    /// Every object of the scene, in creation order. The music component comes first because the others reach it
    /// through its shared instance; objects that must exist before the boot step's first frame (the service
    /// container) belong between the screen and the boot step.
    /// </summary>
    public static void BuildObjects(Engine engine)
    {
        CreateMusicTheme(engine);
        CreateScreen(engine);
        ServiceKitAccess.Default.CreateContainer(engine);
        CreatePreloader(engine);
    }

    public static MusicTheme CreateMusicTheme(Engine engine)
    {
        MusicTrack[] tracks;
        try
        {
            tracks = TrackCatalogue.Load(engine);
        }
        catch (CatalogueException e)
        {
            throw new GameSetupException(e.Message);
        }
        // One broken track is reported and left out of play; with none playable there is no game to start.
        if (!tracks.Any(t => t.IsPlayable)) throw new GameSetupException(TrackCatalogue.NoPlayableTrack(tracks));
        foreach (var track in tracks)
            if (track.Error is not null) engine.Log.Error(track.Error);
        var root = new GameObject(engine, "MusicTheme");
        root.AddComponent<AudioSource>();
        var sounds = new GameObject(engine, "SoundAudioSource", root.Transform).AddComponent<AudioSource>();
        var loop = new GameObject(engine, "LoopedAudioSource", root.Transform).AddComponent<AudioSource>(s => s.Loop = true);
        return root.AddComponent<MusicTheme>(m =>
        {
            m.MusicTracks = tracks;
            m.SoundAudioSource = sounds;
            m.LoopedAudioSource = loop;
            m.NoteSoundClip = Effect(engine, NoteSound);
            m.PerfectNoteSoundClip = Effect(engine, PerfectNoteSound);
            m.HoldSoundClip = Effect(engine, HoldSound);
        });
    }

    private static AudioClip? Effect(Engine engine, string name)
    {
        var clip = engine.System<AudioSystem>().Backend.LoadClip(engine.Content, name, out var error);
        // A missing effect only silences that sound.
        if (clip is null) engine.Log.Warning($"{name}: {error}; that sound stays silent");
        return clip;
    }

    public static void CreateScreen(Engine engine)
    {
        var camera = new GameObject(engine, "Camera");
        camera.AddComponent<Camera>(c => c.Background = new Color(0.06f, 0.05f, 0.1f));
        camera.Transform.Position = new Vector3(0, 0, -10);

        var track = new GameObject(engine, "ProgressTrack");
        track.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = MeshKind.Box;
            m.Material = new Material(new Color(0.18f, 0.16f, 0.26f));
        });
        track.Transform.Position = new Vector3(0, -1.2f, 0.1f);
        track.Transform.LocalScale = new Vector3(BarWidth, 0.32f, 0.1f);

        var fill = new GameObject(engine, "ProgressFill");
        fill.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = MeshKind.Box;
            m.Material = new Material(new Color(0.95f, 0.5f, 0.25f)) { Emission = 0.6f };
        });

        var title = new GameObject(engine, "Title");
        title.AddComponent<ScreenText>(t =>
        {
            t.Text = "Beatline";
            t.Size = 56;
            t.Position = new Vector2(80, 170);
        });
        var status = new GameObject(engine, "Status");
        var statusText = status.AddComponent<ScreenText>(t =>
        {
            t.Size = 30;
            t.Position = new Vector2(80, 250);
            t.Color = new Color(0.8f, 0.78f, 0.9f);
        });
        new GameObject(engine, "PreloadScreen").AddComponent<PreloadScreen>(p =>
        {
            p.Fill = fill.Transform;
            p.Status = statusText;
        });
    }

    public static void CreatePreloader(Engine engine) => new GameObject(engine, "GamePreloader").AddComponent<GamePreloader>();

    internal const float BarWidth = 8f;

    /// <summary>Shows which title is being prepared and how far the walk has come.</summary>
    internal sealed class PreloadScreen : Component
    {
        public Transform? Fill;
        public ScreenText? Status;
        private bool _done;

        /// <summary>0 to 1: entries passed over the catalogue's length.</summary>
        public float Progress { get; private set; }

        protected override void Start()
        {
            var theme = MusicTheme.Instance;
            if (theme is not null) theme.NotesCacheCompleted += Completed;
            Show();
        }

        protected override void OnDestroy()
        {
            var theme = MusicTheme.Instance;
            if (theme is not null) theme.NotesCacheCompleted -= Completed;
        }

        private void Completed() => _done = true;

        protected override void LateUpdate() => Show();

        private void Show()
        {
            var theme = MusicTheme.Instance;
            var count = theme?.MusicTracks.Length ?? 0;
            if (theme is null || count == 0) return;
            var index = Math.Clamp(theme.CurrentCacheTrack, 0, count - 1);
            Progress = _done ? 1f : index / (float)count;
            if (Status is not null)
                Status.Text = _done ? "Ready" : $"Preparing {theme.MusicTracks[index].Title}  ({index + 1}/{count})";
            if (Fill is not null)
            {
                var width = Math.Max(0.001f, BarWidth * Progress);
                Fill.LocalScale = new Vector3(width, 0.32f, 0.12f);
                // Grows from the middle out, so it reads the same whichever way the screen's x runs.
                Fill.Position = new Vector3(0, -1.2f, 0f);
            }
        }
    }
}
