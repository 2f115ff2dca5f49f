/*
 * Gives window tests an X display and runs the game as a separate process. Display settles once,
 * on first use, whether to take the existing DISPLAY, start a private Xvfb or give a reason why
 * there is none, and every later caller gets that same answer. GameProcess starts the built game
 * with dotnet, collects both output streams and kills it when it overruns its time.
 */
using System.Diagnostics;

namespace Beatline.Tests.Support;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// Null (with the reason) when none can be had.
/// </summary>
public static class Display
{
    /// <summary>
    /// Lazy runs Open once even when several test classes ask at the same time, and a failure is
    /// kept as well, not retried.
    /// </summary>
    private static readonly Lazy<(string? Display, string Reason)> Shared = new(Open);
    private static Process? _xvfb;

    public static string? Name => Shared.Value.Display;
    public static string Reason => Shared.Value.Reason;

    private static (string?, string) Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (existing, "");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, "no DISPLAY and no Xvfb on PATH (apt-get install xvfb)");
        // Starts at 140 to 189 depending on the process id, so runs side by side tend to try
        // different numbers first. Process 1234 gives 1234 % 50 = 34 and begins at 174.
        for (var n = 140 + Environment.ProcessId % 50; n < 240; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Both streams are redirected, so they must be drained, or Xvfb could block on a full
            // pipe.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            // Waits for the socket in steps of 50 ms, at most 5 seconds, and stops early if Xvfb
            // exits, for instance because the number was taken meanwhile.
            for (var i = 0; i < 100 && !p.HasExited && !File.Exists(socket); i++) p.WaitForExit(50);
            if (!p.HasExited && File.Exists(socket))
            {
                _xvfb = p;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return ($":{n}", "");
            }
            if (!p.HasExited) p.Kill();
        }
        return (null, "Xvfb could not start a display");
    }

    private static void Stop()
    {
        try
        {
            // Xvfb can exit between the test and the Kill, hence the catch.
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Runs the game executable as its own process (window tests, crash tests).</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Beatline.dll");

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A game that filled a pipe nobody read would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Child processes go too, as one of them could hold the pipes open and keep
            // stderr.Result waiting.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not exit within {timeoutMs} ms: {stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
