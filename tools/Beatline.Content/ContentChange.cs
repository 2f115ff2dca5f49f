using System.Globalization;
using System.Runtime.InteropServices;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Content;

/// <summary>
/// Files written into the content folder as one change. Nothing is written until <see cref="Commit"/>, which replaces
/// each file at once (a new file beside it, renamed over it) and the catalogues last, so a song is never listed before
/// its files are there. A failure, Ctrl-C or a termination signal puts back what was there before. A symbolic link in a
/// file's place or on the way to it is refused, as the game refuses it, and so is a file the game would refuse for its size.
/// </summary>
internal sealed class ContentChange : IDisposable
{
    private enum State { Open, Committed, Abandoned }

    private sealed record Planned(string Name, string Path, byte[]? Bytes, string? Temporary);

    private readonly object _gate = new();
    private readonly List<Planned> _planned = new();
    private readonly List<string> _temporaries = new();
    private readonly List<Action> _onInterrupt = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly string? _command;
    private State _state;

    public ContentChange(string root, string? command)
    {
        Root = System.IO.Path.GetFullPath(root);
        Resources = new ContentResources(Root);
        _command = command;
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            _signals.Add(PosixSignalRegistration.Create(signal, Interrupted));
    }

    public string Root { get; }

    /// <summary>The content as the game reads it: links out of the folder and files over the game's caps are refused.</summary>
    public ContentResources Resources { get; }

    /// <summary>The path the name will be written to.</summary>
    public string PathOf(string name) => Checked(name);

    /// <summary>Plans a file's new bytes; a name planned twice keeps the last.</summary>
    public void Put(string name, byte[] bytes)
    {
        var path = Checked(name);
        WithinCap(name, bytes.LongLength);
        Plan(new Planned(name, path, bytes, null));
    }

    public void Put(string name, string text) => Put(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A file as it will be once the change is written: its planned bytes, else what the content folder holds.</summary>
    public byte[] ReadBytes(string name)
    {
        lock (_gate)
        {
            var planned = _planned.LastOrDefault(p => p.Name == name && p.Bytes is not null);
            if (planned is not null) return planned.Bytes!;
        }
        return Resources.ReadBytes(name);
    }

    /// <summary>A new file beside the name's place for a writer of its own (an encoder) to fill; removed unless committed.</summary>
    public string TemporaryFor(string name)
    {
        var path = Checked(name);
        CreateFolders(System.IO.Path.GetDirectoryName(path)!);
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        lock (_gate)
        {
            ThrowIfAbandoned();
            _temporaries.Add(temporary);
        }
        RemoveStale(path);
        // A link left there is removed, never followed.
        if (File.Exists(temporary) || SafeFiles.IsLink(temporary)) File.Delete(temporary);
        return temporary;
    }

    /// <summary>Plans the file filled through <see cref="TemporaryFor"/> to take the name's place.</summary>
    public void PutTemporary(string name, string temporary)
    {
        var path = Checked(name);
        if (!_temporaries.Contains(temporary)) throw new InvalidOperationException($"{temporary} was not made by this change");
        WithinCap(name, new FileInfo(temporary).Length);
        Plan(new Planned(name, path, null, temporary));
    }

    /// <summary>Called from the signal's thread before the temporaries go, so a child writing one stops first.</summary>
    public void OnInterrupt(Action action)
    {
        lock (_gate) _onInterrupt.Add(action);
    }

    /// <summary>
    /// Writes every planned file: plain files first, then the level catalogue, then the track catalogue. If one cannot
    /// be written, those already written are put back as they were and the error is thrown.
    /// </summary>
    public void Commit()
    {
        lock (_gate)
        {
            ThrowIfAbandoned();
            var applied = new List<(string Path, string? Backup)>();
            try
            {
                foreach (var p in _planned.OrderBy(p => Rank(p.Name)))
                {
                    Checked(p.Name);
                    CreateFolders(System.IO.Path.GetDirectoryName(p.Path)!);
                    var source = p.Temporary ?? Write(p.Path, p.Bytes!);
                    string? backup = null;
                    if (File.Exists(p.Path))
                    {
                        backup = $"{p.Path}.{Environment.ProcessId}.bak";
                        _temporaries.Add(backup);
                        if (File.Exists(backup) || SafeFiles.IsLink(backup)) File.Delete(backup);
                        File.Copy(p.Path, backup);
                    }
                    File.Move(source, p.Path, overwrite: true);
                    applied.Add((p.Path, backup));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ToolException)
            {
                Undo(applied);
                RemoveTemporaries();
                _state = State.Abandoned;
                throw new ToolException($"{e.Message}; nothing was changed in {Root}");
            }
            _state = State.Committed;
            RemoveTemporaries();
        }
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        lock (_gate)
        {
            if (_state == State.Committed) return;
            RemoveTemporaries();
            _state = State.Abandoned;
        }
    }

    private void Plan(Planned planned)
    {
        lock (_gate)
        {
            ThrowIfAbandoned();
            _planned.RemoveAll(p => p.Path == planned.Path);
            _planned.Add(planned);
        }
    }

    private string Who => _command is null ? "beatline-content" : $"beatline-content {_command}";

    private static int Rank(string name) => name == TrackCatalogue.FileName ? 2 : name == GameLevelsData.ContentName ? 1 : 0;

    private void Interrupted(PosixSignalContext context)
    {
        lock (_gate)
        {
            // Written whole: the change stands and the signal does what it would have done.
            if (_state != State.Open) return;
            context.Cancel = true;
            foreach (var action in _onInterrupt)
            {
                try
                {
                    action();
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
                {
                }
            }
            RemoveTemporaries();
            _state = State.Abandoned;
            Console.Out.Flush();
            Console.Error.WriteLine($"\n{Who}: interrupted ({context.Signal}); nothing was changed in {Root}");
            Environment.Exit(128 + SignalNumber(context.Signal));
        }
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    private void ThrowIfAbandoned()
    {
        if (_state == State.Abandoned) throw new ToolException("the change to the content folder was abandoned");
        if (_state == State.Committed) throw new InvalidOperationException("the change was already written");
    }

    private void Undo(List<(string Path, string? Backup)> applied)
    {
        for (var i = applied.Count - 1; i >= 0; i--)
        {
            var (path, backup) = applied[i];
            try
            {
                if (backup is not null) File.Move(backup, path, overwrite: true);
                else File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{Who}: could not put {path} back: {e.Message}");
            }
        }
    }

    private void RemoveTemporaries()
    {
        foreach (var t in _temporaries)
        {
            try
            {
                File.Delete(t);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        _temporaries.Clear();
    }

    /// <summary>The new bytes in a file of their own beside the target, on the disk before it is renamed into place.</summary>
    private string Write(string path, byte[] bytes)
    {
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        _temporaries.Add(temporary);
        RemoveStale(path);
        if (File.Exists(temporary) || SafeFiles.IsLink(temporary)) File.Delete(temporary);
        // CreateNew never opens through a link someone left in its place.
        using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
        return temporary;
    }

    /// <summary>
    /// What a run that was killed outright left beside the file: its temporaries and backups, named by a process
    /// that no longer runs. Links among them are removed, never followed.
    /// </summary>
    private static void RemoveStale(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = System.IO.Path.GetDirectoryName(path)!;
        var prefix = System.IO.Path.GetFileName(path) + ".";
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
        {
            // The pattern also matches the file itself.
            var own = System.IO.Path.GetFileName(file);
            if (own.Length <= prefix.Length || !own.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = own[prefix.Length..];
            var dot = rest.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0 || rest[(dot + 1)..] is not ("tmp" or "bak")) continue;
            if (!int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId) continue;
            if (Directory.Exists($"/proc/{pid}") || Directory.Exists(file)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The name's path inside the folder, refused when it or a folder on the way is a link, or is not a file.</summary>
    private string Checked(string name)
    {
        if (name.Length == 0 || System.IO.Path.IsPathRooted(name) || name.Contains('\\', StringComparison.Ordinal)
            || name.Split('/').Any(part => part is "" or "." or ".."))
            throw new ToolException($"'{name}' is not a name inside the content folder");
        var path = Root;
        foreach (var part in name.Split('/'))
        {
            path = System.IO.Path.Combine(path, part);
            if (SafeFiles.IsLink(path))
                throw new ToolException($"{path} is a symbolic link; not written (nothing is written through a link)");
        }
        if (Directory.Exists(path)) throw new ToolException($"{path} is a folder, not a file; not written");
        if (File.Exists(path))
        {
            // Opened without waiting, so a FIFO or a device in the file's place is found, not blocked on.
            try
            {
                using var _ = SafeFiles.OpenRead(path, long.MaxValue);
            }
            catch (IOException e)
            {
                throw new ToolException($"{e.Message}; not written");
            }
        }
        return path;
    }

    private void CreateFolders(string folder)
    {
        if (Directory.Exists(folder) && !SafeFiles.IsLink(folder)) return;
        var relative = System.IO.Path.GetRelativePath(Root, folder);
        var path = Root;
        foreach (var part in relative.Split(System.IO.Path.DirectorySeparatorChar))
        {
            path = System.IO.Path.Combine(path, part);
            if (SafeFiles.IsLink(path)) throw new ToolException($"{path} is a symbolic link; not written (nothing is written through a link)");
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
    }

    /// <summary>The game's own cap for a content file of this kind.</summary>
    private static void WithinCap(string name, long bytes)
    {
        var cap = ContentResources.SizeCap(name);
        if (bytes > cap) throw new ToolException($"{name} would be {Megabytes(bytes)}, larger than the game's limit of {Megabytes(cap)} for such a file: the game would refuse it");
    }

    internal static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MB");
}
