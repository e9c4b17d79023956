/*
 * Checks how scenes are loaded, unloaded and replaced, and when components built by a scene wake.
 * Register gives a host three scenes whose builder callbacks create marked objects, and Marker
 * records the name of each destroyed object in a static list that the tests read. Asynchronous
 * operations only finish when the harness runs a frame, so the assertions come in pairs, before
 * and after h.Frame().
 */
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class SceneTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives a host; a test that reads it has to clear it first.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        public override void OnDestroy() => Destroyed.Add(gameObject.name);
    }

    static void Register(GameHost host)
    {
        host.Scenes.Register("First", "Scenes/First", _ =>
        {
            new GameObject("InFirst").AddComponent<Marker>();
            var keeper = new GameObject("Keeper");
            keeper.AddComponent<Marker>();
            // Keeper is built by First but must outlive it, which makes it the survivor in the
            // load and unload test.
            EngineObject.DontDestroyOnLoad(keeper);
        });
        host.Scenes.Register("Second", "Scenes/Second", _ => new GameObject("InSecond").AddComponent<Marker>());
        host.Scenes.Register("Third", "Scenes/Third", _ => new GameObject("InThird").AddComponent<Marker>());
    }

    [Fact]
    public void Loads_and_unloads_finish_in_a_later_frame_and_survivors_stay()
    {
        Marker.Destroyed.Clear();
        using var h = new HostHarness();
        Register(h.Host);
        h.Host.Scenes.LoadNow("First");
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        // A scene can be loaded by its path and then looked up by its name.
        var load = SceneManager.LoadSceneAsync("Scenes/Second", LoadSceneMode.Additive);
        Assert.False(load.isDone);
        Assert.Null(SceneManager.GetSceneByName("Second"));
        h.Frame();
        Assert.True(load.isDone);
        Assert.NotNull(SceneManager.GetSceneByName("Second"));
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        // New objects go to the active scene, so MadeLater belongs to Second and must vanish with
        // it later.
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("Second")));
        var made = new GameObject("MadeLater");
        Assert.Equal("Second", made.scene.name);

        var unload = SceneManager.UnloadSceneAsync("First");
        Assert.False(unload.isDone);
        h.Frame();
        Assert.True(unload.isDone);
        Assert.Null(SceneManager.GetSceneByName("First"));
        Assert.Contains("InFirst", Marker.Destroyed);
        Assert.DoesNotContain("Keeper", Marker.Destroyed);
        Assert.NotNull(GameObject.Find("Keeper"));

        // Replacing all scenes takes everything but the survivors.
        var replace = SceneManager.LoadSceneAsync("Third");
        h.Frame();
        Assert.True(replace.isDone);
        // Keeper is still alive here, yet no other loaded scene reports a root object, so
        // survivors are not counted under a loaded scene.
        Assert.Equal(new[] { "Third" }, h.Host.Scenes.Loaded.Where(s => s.rootCount > 0).Select(s => s.name));
        Assert.Contains("InSecond", Marker.Destroyed);
        Assert.Null(GameObject.Find("MadeLater"));
        Assert.True(made.IsDestroyed);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Equal("Third", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_raises_an_error_the_caller_can_catch()
    {
        using var h = new HostHarness();
        Register(h.Host);
        // The error comes from the call itself, with no frame run. Second is registered but not
        // loaded, while Nowhere is not registered at all.
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync("Second"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    sealed class SeesSettingInAwake : Component
    {
        /// <summary>
        /// The start value tells the outcomes apart: -1 means Awake never ran, 0 that it ran before
        /// the scene set the value, 12 that it ran after.
        /// </summary>
        public static int Seen = -1;
        public int value;
        public override void Awake() => Seen = value;
    }

    [Fact]
    public void Components_built_by_a_scene_wake_after_the_scene_has_set_them_up()
    {
        using var h = new HostHarness();
        h.Host.Scenes.Register("S", "Scenes/S", _ =>
        {
            var c = new GameObject("X").AddComponent<SeesSettingInAwake>();
            c.value = 12;
        });
        h.Host.Scenes.LoadNow("S");
        Assert.Equal(12, SeesSettingInAwake.Seen);
    }
}
