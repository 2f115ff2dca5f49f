using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// The game as shipped plus one recorder: every frame's music time, bot hold and the hold sector under the
/// clock go to a CSV, to see what a device loss does to the run. Usage: device-loss-probe CSV GAME-OPTIONS...
/// </summary>
public static class DeviceLossProbe
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) return 2;
        var csv = new StreamWriter(args[0]) { AutoFlush = false };
        csv.WriteLine("frame,dt,music,bot_holding,sector,sector_from,sector_to,sector_state,hold_successes,hold_failures");
        var game = new GameDefinition
        {
            Name = BeatlineGame.Definition.Name,
            Switches = BeatlineGame.Definition.Switches,
            ValuedOptions = BeatlineGame.Definition.ValuedOptions,
            Setup = (engine, options) =>
            {
                BeatlineGame.Setup(engine, options);
                var go = new GameObject(engine, "Probe");
                engine.DontDestroyOnLoad(go);
                go.AddComponent<Recorder>(r => r.Csv = csv);
            },
        };
        try
        {
            return GameHost.Run(args[1..], game);
        }
        finally
        {
            csv.Dispose();
        }
    }

    private sealed class Recorder : Component
    {
        public StreamWriter? Csv;

        protected override void LateUpdate()
        {
            var game = Engine.FindFirst<Game>();
            if (game is null || !game.IsGameStarted || MusicTheme.Instance is not { } theme) return;
            var music = theme.Position;
            var viewer = game.CurrentLevel?.TrackPathViewer;
            var sector = viewer?.GetHoldSectorByTime(music, 0.01f);
            Csv!.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{GameTime.FrameCount},{GameTime.DeltaTime:F5},{music:F5},{game.Bot?.IsHolding},{sector?.NoteIndex},{sector?.FromTime:F4},{sector?.ToTime:F4},{sector?.CurrentState},{game.Stats.HoldSuccesses},{game.Stats.HoldFailures}"));
        }
    }
}
