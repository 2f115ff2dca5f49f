using Beatline.Platform.Audio;

namespace Beatline.Tests.Audio;

public class PlaybackClockTests
{
    private const double Snap = 0.030;
    private const double Lead = 0.040;
    private const double Eps = 1e-9;

    /// <summary>
    /// How a device reports: in steps of <paramref name="Period"/>, drifting against the frame clock by up to
    /// <paramref name="WanderMs"/>, and every <paramref name="LateEvery"/>-th step one period late (then caught up).
    /// </summary>
    public sealed record Device(string Name, double Period, double Frame, double FrameJitter, double WanderMs, int LateEvery, int Seed)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Device> Devices => new()
    {
        new Device("18.7 ms periods at 60 fps", 0.0187, 1 / 60.0, 0, 0, 0, 1),
        new Device("drifting 20 ms, uneven frames", 0.0187, 1 / 60.0, 0.002, 20, 0, 2),
        new Device("drifting, a late step now and then", 0.0187, 1 / 60.0, 0.002, 20, 23, 3),
        new Device("144 fps", 0.0187, 1 / 144.0, 0.0005, 20, 17, 4),
        new Device("30 fps, 10 ms periods", 0.010, 1 / 30.0, 0.003, 15, 11, 5),
    };

    /// <summary>Frame times and what the device reports after each, with where it really is.</summary>
    private static List<(double Dt, double Report, double Truth)> Run(Device d, double seconds)
    {
        var rng = new Random(d.Seed);
        var rows = new List<(double, double, double)>();
        var wall = 0.0;
        while (wall < seconds)
        {
            var dt = d.Frame + (rng.NextDouble() * 2 - 1) * d.FrameJitter;
            wall += dt;
            // Slow drift: the device's position strays from the frame clock over tens of seconds.
            var truth = wall + d.WanderMs / 1000 * Math.Sin(2 * Math.PI * wall / 25);
            var steps = Math.Floor(truth / d.Period);
            if (d.LateEvery > 0 && steps % d.LateEvery == 0) steps -= 1;
            rows.Add((dt, Math.Max(steps * d.Period, 0), truth));
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_coarse_jittery_report_becomes_a_smooth_monotonic_time_near_it(Device d)
    {
        var clock = new PlaybackClock();
        clock.Reset(0);
        clock.Start();
        var previous = 0.0;
        var elapsed = 0.0;
        var lastReport = 0.0;
        var still = 0.0;
        foreach (var (dt, report, truth) in Run(d, 30))
        {
            clock.Update(dt, report);
            elapsed += dt;
            // How long the report may have stood still: since some moment in the frame it last moved.
            still = report == lastReport ? still + dt : dt;
            lastReport = report;
            var s = clock.Smoothed;
            Assert.True(s >= previous, $"stepped back at {elapsed:0.000} s: {previous:0.0000} -> {s:0.0000}");
            // Behind the report by at most the snap limit; ahead by at most two periods (where the device can really
            // be), or by how long a late update has held the report still, as the sound plays on meanwhile.
            Assert.True(s - report >= -Snap - Eps && s - report <= Math.Max(Lead, still) + Eps, $"{(s - report) * 1000:0.0} ms from the report at {elapsed:0.000} s");
            if (elapsed > 1)
            {
                // Each frame moves the time by about the frame time: passing the staircase on would be off by up to a period.
                Assert.True(Math.Abs(s - previous - dt) < 0.002, $"step of {(s - previous) * 1000:0.00} ms for a {dt * 1000:0.00} ms frame at {elapsed:0.000} s");
                Assert.True(Math.Abs(s - truth) < 0.020, $"{(s - truth) * 1000:0.0} ms from the device at {elapsed:0.000} s");
            }
            previous = s;
        }
        Assert.Equal(0, clock.Snaps);
    }

    [Fact]
    public void The_clock_waits_for_the_first_report_then_snaps_onto_a_jump()
    {
        // A start that takes a while to reach the device, a normal staircase, then the report jumps ahead (a long hitch).
        (double Report, string Expect)[] table =
        {
            (0.0000, "hold"), (0.0000, "hold"), (0.0000, "hold"),
            (0.0187, "follow"), (0.0187, "follow"), (0.0374, "follow"), (0.0561, "follow"), (0.0561, "follow"), (0.0748, "follow"),
            (0.3000, "snap"), (0.3187, "follow"), (0.3374, "follow"), (0.3374, "follow"), (0.3561, "follow"),
        };
        var clock = new PlaybackClock();
        clock.Reset(0);
        clock.Start();
        var previous = 0.0;
        foreach (var (report, expect) in table)
        {
            clock.Update(1 / 60.0, report);
            var s = clock.Smoothed;
            switch (expect)
            {
                case "hold": Assert.Equal(0, s); break;
                // Onto the report, plus the half frame since it moved on average.
                case "snap": Assert.Equal(report + 1 / 120.0, s, 9); break;
                default:
                    Assert.True(s > previous, $"did not move at report {report}");
                    Assert.InRange(s - report, -Snap - Eps, Lead + Eps);
                    break;
            }
            previous = s;
        }
        Assert.Equal(1, clock.Snaps);
    }

    [Fact]
    public void A_report_that_falls_back_is_waited_for_not_followed()
    {
        var clock = new PlaybackClock();
        clock.Reset(0);
        clock.Start();
        var t = 0.0;
        for (var i = 0; i < 60; i++) clock.Update(1 / 60.0, Math.Floor((t += 1 / 60.0) / 0.0187) * 0.0187);
        var before = clock.Smoothed;

        // The report drops 60 ms and then runs on from there.
        var report = before - 0.060;
        var reached = false;
        for (var i = 0; i < 30; i++)
        {
            report += 1 / 60.0;
            clock.Update(1 / 60.0, report);
            Assert.True(clock.Smoothed >= before, "stepped back");
            if (report > before + Snap) reached = true;
            if (reached) Assert.True(clock.Smoothed > before);
        }
        Assert.True(reached);
    }

    [Theory]
    [InlineData(0.540)]
    [InlineData(0.200)]
    public void A_stalled_report_is_run_past_by_frame_time_until_the_stall_limit(double maxStall)
    {
        const double dt = 1 / 60.0;
        var clock = new PlaybackClock(new PlaybackClockSettings { MaxStall = maxStall });
        clock.Reset(1);
        clock.Start();
        clock.Update(dt, 1.0187);
        var previous = clock.Smoothed;
        for (var i = 1; i <= 120; i++)
        {
            clock.Update(dt, 1.0187);
            var s = clock.Smoothed;
            // The report moved half a frame before the first update on average: the clock is that far along the stall.
            if (dt / 2 + i * dt <= maxStall) Assert.True(Math.Abs(s - previous - dt) < Eps, $"step of {(s - previous) * 1000:0.00} ms at frame {i}");
            Assert.InRange(s, previous, 1.0187 + maxStall + Eps);
            previous = s;
        }
        // A stall nobody acts on leaves the clock where the sound would be at the limit, not running away.
        Assert.Equal(1.0187 + maxStall, clock.Smoothed, 9);
    }

    [Fact]
    public void Pause_holds_the_time_and_resume_waits_for_the_device_to_move()
    {
        var clock = new PlaybackClock { Length = 10 };
        clock.Reset(2);
        clock.Start();
        clock.Update(1 / 60.0, 2.0187);
        clock.Update(1 / 60.0, 2.0374);
        clock.Pause();
        var held = clock.Time;
        // Updates while paused change nothing, whatever they say.
        clock.Update(1 / 60.0, 2.5);
        Assert.Equal(held, clock.Time);

        clock.Start();
        clock.Update(1 / 60.0, 2.0374);
        clock.Update(1 / 60.0, 2.0374);
        Assert.Equal(held, clock.Time);
        clock.Update(1 / 60.0, 2.0561);
        Assert.True(clock.Time > held);
    }

    [Fact]
    public void The_shift_delays_the_time_read_but_never_below_the_start_point()
    {
        var clock = new PlaybackClock { Length = 10, Shift = 0.024 };
        clock.Reset(5);
        Assert.Equal(5, clock.Time);
        clock.Start();
        var report = 5.0;
        var wall = 5.0;
        var previous = 5.0;
        for (var i = 0; i < 60; i++)
        {
            wall += 1 / 60.0;
            report = 5 + Math.Floor((wall - 5) / 0.0187) * 0.0187;
            clock.Update(1 / 60.0, report);
            var read = clock.Time;
            Assert.True(read >= previous);
            Assert.Equal(Math.Max(5, clock.Smoothed - 0.024), read, 9);
            previous = read;
        }
        Assert.InRange(clock.Time, 5.9, 6.0);
    }

    [Fact]
    public void A_looping_report_that_restarts_at_0_keeps_the_clock_going()
    {
        var clock = new PlaybackClock { Length = 1, Loop = true };
        clock.Reset(0.9);
        clock.Start();
        var wall = 0.9;
        var previous = clock.Smoothed;
        var sawWrap = false;
        for (var i = 0; i < 30; i++)
        {
            wall += 1 / 60.0;
            var report = Math.Floor(wall / 0.0187) * 0.0187 % 1;
            clock.Update(1 / 60.0, report);
            Assert.True(clock.Smoothed >= previous);
            Assert.InRange(clock.Time, 0, 1);
            if (clock.Time < 0.1) sawWrap = true;
            previous = clock.Smoothed;
        }
        Assert.True(sawWrap);
        Assert.InRange(clock.Smoothed, 1.3, 1.45);
        Assert.Equal(clock.Smoothed - 1, clock.Time, 9);
    }

    [Fact]
    public void Without_loop_the_time_read_stops_at_the_clip_length()
    {
        var clock = new PlaybackClock { Length = 1 };
        clock.Reset(0.99);
        clock.Start();
        clock.Update(1 / 60.0, 1.0187);
        clock.Update(1 / 60.0, 1.0374);
        Assert.Equal(1, clock.Time);
    }
}
