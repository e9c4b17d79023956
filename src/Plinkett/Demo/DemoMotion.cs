using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Demo;

public sealed partial class DemoModule
{
    static partial void BuildMotionParts(Scene scene)
    {
        // A shape that goes back and forth for ever, counting its turns from a sequence callback.
        var shape = new GameObject("TweenedShape");
        shape.transform.position = new Vector3(-2f, 1f, 4f);
        var turns = shape.AddComponent<MotionCounter>();
        Tweens.Sequence()
            .Append(shape.transform.DoMove(new Vector3(2f, 1f, 4f), 1f))
            .AppendCallback(turns.Turn)
            .Append(shape.transform.DoMove(new Vector3(-2f, 1f, 4f), 1f))
            .AppendCallback(turns.Turn)
            .SetLoops(-1)
            .SetLink(shape)
            .SetId("demo_shape");

        // A drill whose arm swings on a looping clip; the clip calls Strike at the end of each swing.
        var drill = new GameObject("SwingingDrill");
        drill.transform.position = new Vector3(0f, 0f, 6f);
        new GameObject("Arm", drill.transform).transform.localPosition = new Vector3(0f, 1f, 0f);
        var swing = new AnimationClip("Swing", 1.2f, loop: true)
            .AddChannel("Arm", ChannelProperty.LocalEuler, Interpolation.Smooth,
                new Keyframe(0f, new Vector3(0f, 0f, -30f)),
                new Keyframe(0.6f, new Vector3(0f, 0f, 30f)),
                new Keyframe(1.2f, new Vector3(0f, 0f, -30f)))
            .AddEvent(0.6f, nameof(MotionCounter.Strike));
        drill.AddComponent<MotionCounter>();
        drill.AddComponent<Animator>(a => a.controller = new AnimatorController("Drill").AddState("Swing", swing, isDefault: true));

        // Background shimmer when the sounds were shipped beside the program; silent without a device.
        var path = Path.Combine(Platform.AssetsPath, "sounds", "ad_loop.wav");
        var clip = File.Exists(path) ? AudioClip.Load(path) : null;
        new GameObject("DemoSound").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.loop = true;
            s.volume = 0.3f;
        });
    }
}

/// <summary>Counts the demo's tween turns and animation strikes.</summary>
public sealed class MotionCounter : Component
{
    public int turns;
    public int strikes;

    public void Turn() => turns++;

    public void Strike() => strikes++;
}
