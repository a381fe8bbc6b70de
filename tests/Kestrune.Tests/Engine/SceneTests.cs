/*
 * Checks scene loading: registered builders create a scene's objects, and a load requested with
 * LoadScene is carried out when the next frame runs. The constructor registers two scenes that the
 * tests switch between, so a further scene must be registered by the test that needs it. The
 * journal records the callbacks of the probe in the first scene.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public SceneTests()
    {
        _host.Engine.Scenes.Register("First", scene =>
        {
            var panel = scene.CreateObject("Panel");
            new GameObject("Ok", panel).AddComponent<Probe>().Journal = _journal;
            var keeper = scene.CreateObject("Keeper");
            keeper.AddComponent<Probe>().Label = "keeper";
            // Exempts the keeper from the clean-up at the next load, so the same instance must be
            // found again afterwards.
            GameObject.DontDestroyOnLoad(keeper);
        });
        _host.Engine.Scenes.Register("Second", scene => scene.CreateObject("Board"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadingASceneReplacesItsObjectsAndKeepsPersistentOnes()
    {
        var loaded = new List<string>();
        _host.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        _host.Engine.Scenes.LoadScene("First");
        _host.RunFrames(1);
        var keeper = _host.Engine.Find("Keeper")!;
        Assert.NotNull(_host.Engine.Find("Panel/Ok"));

        _host.Engine.Scenes.LoadScene("Second");
        Assert.NotNull(_host.Engine.Find("Panel")); // not before the frame's safe point
        _host.RunFrames(1);

        Assert.Equal("Second", _host.Engine.Scenes.ActiveSceneName);
        Assert.Null(_host.Engine.Find("Panel"));
        // The label of this probe is left at its default, "probe", hence the prefix of the entry.
        Assert.Contains("probe.OnDestroy", _journal);
        Assert.Same(keeper, _host.Engine.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(_host.Engine.Find("Board"));
        Assert.Equal(["First", "Second"], loaded);
    }

    [Fact]
    public void UnknownSceneIsRefused() =>
        Assert.Throws<ArgumentException>(() => _host.Engine.Scenes.LoadScene("Nowhere"));

    [Fact]
    public void AFailingBuilderIsLoggedAndTheLoopGoesOn()
    {
        _host.Engine.Scenes.Register("Broken", _ => throw new InvalidOperationException("no board"));
        _host.Engine.Scenes.LoadScene("Broken");
        _host.RunFrames(2);
        // The scene counts as active although its builder threw. The second frame shows that the
        // loop outlived the failure.
        Assert.Equal("Broken", _host.Engine.Scenes.ActiveSceneName);
        Assert.True(_host.Log.Contains("no board"));
    }
}
