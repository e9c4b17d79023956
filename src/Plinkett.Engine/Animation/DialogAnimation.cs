using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// The standard dialog animator: "Show" pops the panel up from a little smaller than its size with
/// a short overshoot while it fades in; "Hide" fades it out as it shrinks back. Both are triggers
/// of the same names. Until the first "Show" a dialog built hidden rests in "Hidden" (faded out).
/// </summary>
public static class DialogAnimation
{
    public const string Show = "Show";
    public const string Hide = "Hide";
    public const string Hidden = "Hidden";

    /// <summary>Scale the panel starts from and shrinks back to.</summary>
    public const float SmallScale = 0.8f;

    /// <summary>Scale at the top of the overshoot.</summary>
    public const float Overshoot = 1.05f;

    /// <summary>
    /// Makes the controller. <paramref name="panelPath"/> names the panel below the animator's object
    /// (empty: the object itself); the end events, when given, are called at the end of each clip.
    /// </summary>
    public static AnimatorController CreateController(
        string panelPath = "",
        string? showEndEvent = null,
        string? hideEndEvent = null,
        float showSeconds = 0.3f,
        float hideSeconds = 0.2f,
        bool startHidden = true)
    {
        var show = new AnimationClip(Show, showSeconds)
            .AddChannel(panelPath, ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, new Vector3(SmallScale)),
                new Keyframe(showSeconds * 0.65f, new Vector3(Overshoot)),
                new Keyframe(showSeconds, Vector3.One))
            .AddChannel(panelPath, ChannelProperty.Alpha, Interpolation.Linear,
                new Keyframe(0f, 0f),
                new Keyframe(showSeconds * 0.6f, 1f),
                new Keyframe(showSeconds, 1f));
        if (showEndEvent != null) show.AddEvent(showSeconds, showEndEvent);

        var hide = new AnimationClip(Hide, hideSeconds)
            .AddChannel(panelPath, ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, Vector3.One),
                new Keyframe(hideSeconds, new Vector3(SmallScale)))
            .AddChannel(panelPath, ChannelProperty.Alpha, Interpolation.Linear,
                new Keyframe(0f, 1f),
                new Keyframe(hideSeconds, 0f));
        if (hideEndEvent != null) hide.AddEvent(hideSeconds, hideEndEvent);

        var controller = new AnimatorController("Dialog")
            .AddState(Show, show)
            .AddState(Hide, hide);
        if (startHidden)
        {
            var hidden = new AnimationClip(Hidden, 0f)
                .AddChannel(panelPath, ChannelProperty.LocalScale, Interpolation.Step, new Keyframe(0f, new Vector3(SmallScale)))
                .AddChannel(panelPath, ChannelProperty.Alpha, Interpolation.Step, new Keyframe(0f, 0f));
            controller.AddState(Hidden, hidden, isDefault: true);
        }
        return controller;
    }

    /// <summary>Adds the standard dialog animator to <paramref name="dialog"/>.</summary>
    public static Animator AddTo(
        GameObject dialog,
        string panelPath = "",
        string? showEndEvent = null,
        string? hideEndEvent = null,
        float showSeconds = 0.3f,
        float hideSeconds = 0.2f,
        bool startHidden = true)
    {
        var controller = CreateController(panelPath, showEndEvent, hideEndEvent, showSeconds, hideSeconds, startHidden);
        return dialog.AddComponent<Animator>(a => a.controller = controller);
    }
}
