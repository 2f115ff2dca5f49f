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
        Assert.Contains(Path.Combine(dir.Path, "tracks/missing.mid"), error, StringComparison.Ordinal);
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
        parent.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = new GameObject(t.Engine, "c", parent.Transform);
        child.Transform.EulerAngles = new Vector3(x, y, z);
        var back = Transform.FromEuler(child.Transform.EulerAngles);
        var want = Transform.FromEuler(new Vector3(x, y, z));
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
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), b.Transform.LocalPosition) < 1e-5f);
    }
}
