/*
 * Tests the interface's feedback effects on a small set of objects made by Build, without the real
 * scenes. AddWorker makes a separate icon from a template, and animation events start its burst
 * and later destroy it. The money and diamond effects are single particle systems that are played
 * in place. The harness has to exist before the objects are built, and its clock drives the
 * animation.
 */
using Plinkett.Engine;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>The interface's feedback effects.</summary>
public sealed class EffectTests
{
    static EffectManager Build(out Transform spot)
    {
        var root = new GameObject("Effects");
        spot = new GameObject("Spot").transform;
        spot.position = new System.Numerics.Vector3(100, 200, 0);
        var template = new GameObject("NewMiner");
        // The template stays inactive so that it does not play itself; the icons made from it are
        // what animate. Its own survival is checked at the end of the icon test.
        template.SetActive(false);
        var burst = new GameObject("Burst", template.transform).AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.loop = false;
        });
        // The clip sets the life of an icon: the burst starts at 0.2 s, and at 0.6 s the icon
        // destroys itself. The times in the icon test depend on these two numbers.
        var clip = new AnimationClip("Show", 0.6f).AddEvent(0.2f, "PlayEffect").AddEvent(0.6f, "DestroySelf");
        var ani = template.AddComponent<Animator>(a => a.controller = new AnimatorController("Icon")
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true).AddState("Show", clip));
        var icon = template.AddComponent<WorkerIcon>(i =>
        {
            i.mAnimator = ani;
            i.mEffect = burst;
        });
        // C# does not let a lambda capture an out parameter, so the transform is copied to a local
        // first.
        var where = spot;
        return root.AddComponent<EffectManager>(e =>
        {
            e.mAddWorkerEffect = icon;
            e.mAddWorkerEffect_Pos = where;
            e.mGetGoldEffect = new GameObject("Gold").AddComponent<ParticleSystem>(p => p.main.playOnAwake = false);
            e.mGetDiamondEffect = new GameObject("Diamond").AddComponent<ParticleSystem>(p => p.main.playOnAwake = false);
        });
    }

    [Fact]
    public void Two_new_miner_icons_play_and_remove_themselves_independently()
    {
        using var h = new HostHarness();
        var fx = Build(out var spot);
        fx.AddWorker();
        // The second icon starts 0.3 s after the first. At 0.3 s the first has passed its burst
        // and the second has not. At 0.7 s the first is gone and the second, 0.4 s old, is
        // bursting. At 1.1 s the second is 0.8 s old and gone too.
        h.RunSeconds(0.3);
        fx.AddWorker();
        var icons = fx.GetComponentsInChildren<WorkerIcon>();
        Assert.Equal(2, icons.Count);
        Assert.All(icons, i => Assert.Equal(spot.position, i.transform.position));
        Assert.True(icons[0].mEffect!.isPlaying);
        Assert.False(icons[1].mEffect!.isPlaying);

        h.RunSeconds(0.4);
        Assert.True(icons[0].IsDestroyed);
        Assert.False(icons[1].IsDestroyed);
        Assert.True(icons[1].mEffect!.isPlaying);
        h.RunSeconds(0.4);
        Assert.True(icons[1].IsDestroyed);
        Assert.False(fx.mAddWorkerEffect!.IsDestroyed);
    }

    [Fact]
    public void Money_and_diamond_bursts_play_and_change_no_stored_value()
    {
        using var data = new DataTestHost();
        data.LoadRecord();
        // Compares the saved file byte for byte, so an effect that also paid out money and saved
        // it would be noticed.
        var before = File.ReadAllBytes(data.AccountPath);
        var fx = Build(out _);
        fx.GetMoney();
        fx.GetDiamond();
        Assert.True(fx.mGetGoldEffect!.isPlaying);
        Assert.True(fx.mGetDiamondEffect!.isPlaying);
        data.Harness.Frames(5);
        Assert.Equal(before, File.ReadAllBytes(data.AccountPath));
    }

    [Fact]
    public void Global_is_cleared_only_by_its_own_manager()
    {
        using var h = new HostHarness();
        var first = new GameObject("A").AddComponent<EffectManager>();
        var second = new GameObject("B").AddComponent<EffectManager>();
        // The newest manager takes over the shared instance. Destroying the first must leave it
        // alone, or a late clean-up would take the instance away from the manager in use.
        Assert.Same(second, EffectManager.mInstance);
        EngineObject.Destroy(first.gameObject);
        h.Frame();
        Assert.Same(second, EffectManager.mInstance);
        EngineObject.Destroy(second.gameObject);
        h.Frame();
        Assert.Null(EffectManager.mInstance);
    }
}
