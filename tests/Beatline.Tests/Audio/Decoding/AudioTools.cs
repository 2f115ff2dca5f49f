/*
 * Gives a decoding test its own temporary folder and runs outside audio tools in it. A test calls
 * Require first, to be skipped where the tool is missing, then passes Run file names relative to
 * the folder and reads the results through PathOf. Dispose deletes the folder.
 */
using System.Diagnostics;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>The command-line encoders and reference decoders the decoding tests compare against, run in a temporary folder.</summary>
internal sealed class AudioTools : IDisposable
{
    public AudioTools()
    {
        Dir = Directory.CreateTempSubdirectory("beatline-decode-").FullName;
    }

    public string Dir { get; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// Empty PATH entries are dropped, since combining one with the tool's name would look in the
    /// current directory.
    /// </summary>
    public static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Skips the test with the package that brings the tool.</summary>
    public static void Require(string tool)
    {
        var package = tool switch
        {
            "oggenc" or "oggdec" => "vorbis-tools",
            _ => tool,
        };
        Skip.IfNot(Has(tool), $"{tool} is not installed (apt-get install {package})");
    }

    public void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read alongside standard output: reading one pipe to its end first could block for good
        // once the tool fills the other.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err.Result}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
