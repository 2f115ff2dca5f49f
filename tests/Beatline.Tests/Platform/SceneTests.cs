/*
 * Checks scene loading, unloading and object lookup on a TestEngine. WithScenes registers three
 * scenes, each building one object whose Marker carries the scene's name, so Tags shows which
 * scenes are present and in what order. A LoadAsync is not done until a Tick has run, so the tests
 * tick before they look at its effect, while LoadNow takes effect at once.
 */
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public string Tag = "";
    }

    private static TestEngine WithScenes()
    {
        var t = new TestEngine();
        foreach (var name in new[] { "A", "B", "C" })
            t.Engine.Scenes.Register(name, e => new GameObject(e, $"obj{name}").AddComponent<Marker>(m => m.Tag = name));
        return t;
    }

    private static string[] Tags(TestEngine t) => t.Engine.FindAll<Marker>().Select(m => m.Tag).ToArray();

    [Fact]
    public void Single_replaces_everything_but_survivors_and_additive_adds()
    {
        var t = WithScenes();
        Assert.Null(t.Engine.Scenes.LoadNow("A"));
        var survivor = new GameObject(t.Engine, "survivor");
        survivor.AddComponent<Marker>(m => m.Tag = "kept");
        t.Engine.DontDestroyOnLoad(survivor);

        var add = t.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        Assert.False(add.IsDone);
        t.Tick();
        Assert.True(add.IsDone);
        Assert.Equal(new[] { "A", "kept", "B" }, Tags(t));

        // With no mode given, the load replaces what is there: A and B go, the object given to
        // DontDestroyOnLoad stays, and the tags change from A, kept, B to kept, C.
        var single = t.Engine.Scenes.LoadAsync("C");
        Assert.False(single.IsDone);
        t.Tick();
        Assert.True(single.IsDone);
        Assert.Null(single.Error);
        Assert.Equal(new[] { "kept", "C" }, Tags(t));
        Assert.Equal("C", t.Engine.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void Unload_removes_only_that_scene()
    {
        var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        t.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        t.Tick();
        var op = t.Engine.Scenes.UnloadAsync("B");
        t.Tick();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "A" }, Tags(t));
        Assert.False(t.Engine.Scenes.IsLoadedScene("B"));
    }

    [Theory]
    [InlineData("../etc/passwd")]
    [InlineData("/abs")]
    [InlineData("Level 1")]
    [InlineData("")]
    [InlineData("Nope")]
    public void Bad_or_unknown_scene_names_fail_cleanly_on_a_later_frame(string name)
    {
        var t = WithScenes();
        string? resolved = null;
        // Returning null makes a well-formed but unregistered name such as Nope fail as well, and
        // the recorded name shows whether a malformed one got this far.
        t.Engine.Scenes.Resolver = n =>
        {
            resolved = n;
            return null;
        };
        var op = t.Engine.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        t.Tick();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // A failed load does not throw from LoadAsync or Tick; it shows up in the operation's
        // Error and as exactly one error line.
        Assert.Single(t.Log.Lines(LogLevel.Error));
        // Only a well-formed name ever reaches the content resolver.
        if (!SceneManager.IsValidName(name)) Assert.Null(resolved);
    }

    [Fact]
    public void FindFirst_skips_inactive_and_destroyed_objects()
    {
        var t = WithScenes();
        t.Engine.Scenes.LoadNow("A");
        t.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        t.Tick();
        var first = t.Engine.FindFirst<Marker>()!;
        Assert.Equal("A", first.Tag);
        first.GameObject.SetActive(false);
        Assert.Equal("B", t.Engine.FindFirst<Marker>()!.Tag);
        // The destroyed object is gone after the next Tick, and A is still inactive, so nothing is
        // left to find.
        t.Engine.Destroy(t.Engine.FindFirst<Marker>()!.GameObject);
        t.Tick();
        Assert.Null(t.Engine.FindFirst<Marker>());
    }
}
