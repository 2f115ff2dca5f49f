/*
 * Checks the rules for reading files from the content folder and for loading input scripts, then
 * the rotation and parenting arithmetic of Transform. The content tests build a real temporary
 * folder, ask ContentResources for a name and look at the result together with the error text. Bad
 * names are refused on the name alone, while links, pipes and oversized files need something on
 * disk to be refused. The transform tests compare with small tolerances because the values are
 * floats.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class ContentResourcesTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("tracks/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("~/x")]
    [InlineData("a\\..\\b")]
    [InlineData("a//b")]
    [InlineData("./x")]
    [InlineData("")]
    public void Names_that_would_leave_the_content_folder_are_refused(string name)
    {
        using var dir = new TempDir();
        var c = new ContentResources(dir.Path);
        Assert.Throws<ContentNameException>(() => c.ResolvePath(name));
        // Only ResolvePath throws for a bad name. Exists and TryReadText turn the same refusal
        // into false, the latter with an error text, so callers of those two need no catch.
        Assert.False(c.Exists(name));
        Assert.False(c.TryReadText(name, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Names_inside_the_folder_read_and_a_missing_file_names_its_path()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "tracks"));
        File.WriteAllText(Path.Combine(dir.Path, "tracks", "a.json"), "{}");
        var c = new ContentResources(dir.Path);
        Assert.Equal("{}", c.ReadText("tracks/a.json"));
        Assert.False(c.TryReadBytes("tracks/missing.mid", out _, out var error));
        // The message must hold the full path on disk, not just the content name, so a reader
        // knows where the file was looked for.
        Assert.Contains(Path.Combine(dir.Path, "tracks/missing.mid"), error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("link to a file outside", "tracks/a.mid", "leaves the content folder")]
    [InlineData("linked folder outside", "tracks/a.mid", "leaves the content folder")]
    [InlineData("link to a device", "tracks/tracks.json", "leaves the content folder")]
    [InlineData("fifo", "tracks/a.ogg", "is not a regular file")]
    [InlineData("json over its cap", "tracks/tracks.json", "larger than 16 MB")]
    [InlineData("midi over its cap", "tracks/a.mid", "larger than 16 MB")]
    [InlineData("audio over its cap", "tracks/a.ogg", "larger than 256 MB")]
    public void Content_that_leaves_the_folder_or_is_no_regular_file_or_too_large_is_refused_unread_naming_the_file(string kind, string name, string reason)
    {
        // The cases rely on /dev/zero and the mkfifo command, so on other systems the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var outside = new TempDir();
        File.WriteAllText(outside.File("a.mid"), "MThd");
        var tracks = Path.Combine(dir.Path, "tracks");
        var file = Path.Combine(dir.Path, name);
        // In this case the tracks folder is itself the link, so it can't also be created as a
        // directory. The file name then looks harmless and only its parent leads outside.
        if (kind == "linked folder outside") Directory.CreateSymbolicLink(tracks, outside.Path);
        else Directory.CreateDirectory(tracks);
        switch (kind)
        {
            case "link to a file outside":
                File.CreateSymbolicLink(file, outside.File("a.mid"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "fifo":
                // Waits for mkfifo to exit, because the pipe has to exist before the read below.
                // Opening a pipe with no writer would normally block, so the refusal has to come
                // before an ordinary open.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)!) mkfifo.WaitForExit();
                break;
            case "linked folder outside":
                break;
            // The three size cases land here. SizeCap picks the limit from the name, and the file
            // is made one byte longer than that, the smallest size that must be refused.
            default:
                // Sparse: the size is what counts, not the bytes on disk.
                using (var f = File.Create(file)) f.SetLength(ContentResources.SizeCap(name) + 1);
                break;
        }
        var c = new ContentResources(dir.Path);
        Assert.False(c.TryReadBytes(name, out var bytes, out var error));
        Assert.Empty(bytes);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Takes the part after the last slash, so tracks/a.mid must appear in the error at least
        // as a.mid.
        Assert.Contains(name.Split('/')[^1], error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_read()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "shared"));
        File.WriteAllText(Path.Combine(dir.Path, "shared", "a.json"), "{}");
        // The link leads to a sibling folder under the same root, so it is where a link ends up
        // that counts, not that it is a link.
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "tracks"), Path.Combine(dir.Path, "shared"));
        Assert.Equal("{}", new ContentResources(dir.Path).ReadText("tracks/a.json"));
    }

    [Theory]
    [InlineData("/dev/urandom")]
    [InlineData("/dev/zero")]
    public void An_input_script_from_a_device_is_refused_naming_it(string path)
    {
        // These devices never reach an end of file, so a loader that read first and checked later
        // would not return.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains("not a regular file", e.Message, StringComparison.Ordinal);
    }
}

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(10, 350, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip_through_a_parent(float x, float y, float z)
    {
        var t = new TestEngine();
        var parent = new GameObject(t.Engine, "p");
        // A turned parent makes the child's local rotation differ from its world rotation, so
        // mixing up the two in the getter or setter would show.
        parent.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = new GameObject(t.Engine, "c", parent.Transform);
        child.Transform.EulerAngles = new Vector3(x, y, z);
        // Compares rotations rather than angles, since one rotation has several Euler forms: a yaw
        // of 350 may come back as -10 and still be right.
        var back = Transform.FromEuler(child.Transform.EulerAngles);
        var want = Transform.FromEuler(new Vector3(x, y, z));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, want)) > 0.9999f);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_parenting_keeps_world_position()
    {
        var t = new TestEngine();
        var a = new GameObject(t.Engine, "a");
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, a.Transform.Forward) < 1e-5f);
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new GameObject(t.Engine, "b");
        b.Transform.Position = new Vector3(5, 0, 1);
        b.Transform.SetParent(a.Transform);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 1), b.Transform.Position) < 1e-5f);
        // The parent's yaw of 90 turns its local +Z to world +X and its local +X to world -Z. The
        // child sits one unit along world +Z from the parent, which is therefore -1 on the
        // parent's local X.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), b.Transform.LocalPosition) < 1e-5f);
    }
}
