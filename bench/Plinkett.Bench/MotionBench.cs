/*
 * Measures the per-frame cost of tweens and animators when nothing is drawn. Setup fills one host
 * with endlessly looping motion, runs it until first-use costs are past, and refuses to go on if
 * the scene is smaller than claimed. Both benchmarks then step that same host, so its state
 * carries over from one call to the next. The second adds short tweens on one extra transform
 * before stepping.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;

namespace Plinkett.Bench;

/// <summary>
/// One headless frame with 200 running tweens (moves, scales, rotations, jumps, shakes, value tweens
/// and looping sequences with callbacks) and 50 animators posing a child and firing an event every
/// cycle. The goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    HostHarness _harness = null!;
    float _value;
    int _number;
    int _callbacks;

    /// <summary>
    /// Receives the clip's event; the event is added through nameof, so renaming Strike keeps the
    /// two in step.
    /// </summary>
    sealed class Striker : Component
    {
        public int strikes;

        public void Strike() => strikes++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.InMemoryPrefs = true; });
        _harness.Host.Service<TweenSystem>().Reserve(512);
        // These delegates are made once and shared: the float tweens all drive _value and the int
        // tweens all drive _number.
        var onTurn = new Action(() => _callbacks++);
        Action<float> setValue = v => _value = v;
        Func<float> getValue = () => _value;
        Action<int> setNumber = v => _number = v;
        Func<int> getNumber = () => _number;
        for (var i = 0; i < 200; i++)
        {
            var t = new GameObject("Tweened" + i).transform;
            var far = new Vector3(i % 7, i % 5, i % 3);
            switch (i % 8)
            {
                case 0: t.DoMove(far, 3f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DoLocalMove(far, 2f).SetLoops(-1); break;
                case 2: t.DoScale(1.3f, 1.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 3: t.DoRotate(new Vector3(0, 170, 0), 2.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 4: t.DoJump(far, 2f, 3, 1.2f).SetLoops(-1); break;
                case 5: t.DoShakePosition(1f, 0.5f, 10, 90f).SetLoops(-1); break;
                case 6: Tweens.To(getValue, setValue, 1f, 2f).SetLoops(-1, LoopType.Yoyo); break;
                default:
                    // A sequence holds two tweens; count both towards the 200.
                    Tweens.Sequence().Append(t.DoMove(far, 0.7f)).AppendCallback(onTurn).Append(t.DoMove(Vector3.Zero, 0.7f)).SetLoops(-1);
                    // The extra step spends the next slot as well: at i = 7 it becomes 8, the int
                    // tween takes that slot, and the loop goes on at 9. At i = 199 it becomes 200,
                    // and the check below leaves the int tween out.
                    i++;
                    if (i < 200) Tweens.To(getNumber, setNumber, 500, 1f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        var swing = new AnimationClip("Swing", 0.5f, loop: true)
            .AddChannel("Arm", ChannelProperty.LocalEuler, Interpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(0, 0, 40)), new Keyframe(0.5f, Vector3.Zero))
            .AddChannel("Arm", ChannelProperty.LocalScale, Interpolation.Linear,
                new Keyframe(0f, Vector3.One), new Keyframe(0.5f, new Vector3(1.2f)))
            .AddEvent(0.25f, nameof(Striker.Strike));
        var controller = new AnimatorController("Bench").AddState("Swing", swing, isDefault: true);
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("Animated" + i);
            new GameObject("Arm", go.transform);
            go.AddComponent<Striker>();
            go.AddComponent<Animator>(a =>
            {
                a.controller = controller;
                // Speeds run from 1 to 3.45 (i = 49), so the animators drift apart instead of
                // cycling in step. The lambda reads the loop variable itself, so it must run
                // before i moves on.
                a.speed = 1f + i * 0.05f;
            });
        }
        _spawned = new GameObject("Spawned").transform;
        _onSpawnedDone = () => _callbacks++;
        // Past every first-use cost: bindings made, pools filled, every event fired at least once.
        _harness.Frames(200);
        var active = _harness.Host.Service<TweenSystem>().ActiveCount;
        var animators = _harness.Host.Service<AnimatorSystem>().Count;
        // Up to here only the sequences' onTurn can have raised _callbacks, so zero means that no
        // sequence got past its first move.
        if (active < 200 || animators != 50 || _callbacks == 0)
            throw new InvalidOperationException($"bench scene is not what it claims: {active} tweens, {animators} animators, {_callbacks} callbacks");
    }

    Transform _spawned = null!;
    Action _onSpawnedDone = null!;

    [Benchmark]
    public void Frame() => _harness.Host.RunFrame();

    /// <summary>The same frame while four short tweens start every frame: they come from the pool.</summary>
    [Benchmark]
    public void FrameStartingTweens()
    {
        // Four scales, 1 to 1.3, each over 0.05 s on one transform. The completion delegate comes
        // from a field, so the loop creates none of its own.
        for (var i = 0; i < 4; i++) _spawned.DoScale(1f + i * 0.1f, 0.05f).OnComplete(_onSpawnedDone);
        _harness.Host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
