using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plinkett.Engine;
using Plinkett.Game.Actors;

namespace Plinkett.Game.Tests;

/// <summary>A miner that cannot be copied as its template is: the spawn is refused by name and the crew plays on.</summary>
public sealed class MinerCopyFaultTests
{
    [Fact]
    public void A_miner_template_holding_an_object_of_another_type_stops_each_spawn_with_one_named_error_and_leaves_no_half_miner()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 3 });
        f.Harness.Host.Options.RethrowComponentExceptions = false;
        f.RunUntilCrew(1);
        var parent = f.Crew.mWorderParent!;
        var children = parent.childCount;
        // The state the runtime reported: a list of one type holding an object of another, as no safe
        // code can make; here planted past the type check.
        var car = new GameObject("Tramcar", f.MinerTemplate.transform);
        var stray = car.AddComponent<TramcarItem>();
        var props = f.MinerTemplate.mProp;
        CollectionsMarshal.SetCount(props, props.Count + 1);
        // Written through a reference: the list's own store would check the type.
        CollectionsMarshal.AsSpan(props)[^1] = Unsafe.As<GameObject>(stray);

        f.Harness.RunSeconds(f.Setup.Cd * 2.5);

        var errors = f.Harness.Errors.ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains(
            $"WorkerItem.mProp (List<GameObject>): element {f.MinerTemplate.mProp.Count - 1} of List<GameObject> (GameObject): 'Tramcar' (TramcarItem) maps to 'Tramcar' (TramcarItem), which it cannot hold", e, StringComparison.Ordinal));
        Assert.Single(f.Miners);
        Assert.Equal(children, parent.childCount);

        // Once the template is sound again the next spawn makes a whole miner.
        f.MinerTemplate.mProp.RemoveAt(f.MinerTemplate.mProp.Count - 1);
        EngineObject.DestroyImmediate(car);
        f.RunUntilCrew(2);
        Assert.Equal(children + 1, parent.childCount);
        var miner = f.Miners[1];
        Assert.Equal(f.MinerTemplate.mProp.Count, miner.mProp.Count);
        Assert.All(miner.mProp, p => Assert.DoesNotContain(p, f.MinerTemplate.mProp));
        Assert.NotSame(f.MinerTemplate.mAnimator, miner.mAnimator);
    }
}
