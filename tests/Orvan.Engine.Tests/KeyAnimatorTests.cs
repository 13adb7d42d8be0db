/*
 * Checks how KeyAnimator plays keyed clips: sampling tracks onto scene objects, wrapping at the
 * end, speed, and rejecting unknown clips. Most tests build a small parent and child through
 * Animator, call Play and then move time by hand with Advance; the last one lets engine frames
 * drive the clip instead. A TestEngine is created for each test before any scene object and resets
 * the static engine state when disposed.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class KeyAnimatorTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a one-second clip on two objects. Tracks find their target by name, so the child must
    /// be called "Arm", and an empty name means the animator's own object. The child carries a
    /// SpriteRenderer because the alpha track acts on its colour.
    /// </summary>
    private static KeyAnimator Animator(KeyWrap wrap, out SceneObject child)
    {
        var root = new SceneObject("Root");
        child = new SceneObject("Arm", root);
        child.AddComponent<SpriteRenderer>();
        var a = root.AddComponent<KeyAnimator>();
        a.AddClip(new KeyClip("wave", [
            new KeyTrack("Arm", KeyProperty.PositionX, Curve.Linear(0, 0, 1, 10)),
            new KeyTrack("Arm", KeyProperty.RotationZ, Curve.Linear(0, 0, 1, 90)),
            new KeyTrack("Arm", KeyProperty.Alpha, Curve.Linear(0, 1, 1, 0)),
            new KeyTrack("", KeyProperty.ScaleY, new Curve(new CurveKey(0, 1, Stepped: true), new CurveKey(0.5f, 2), new CurveKey(1, 3))),
        ], wrap));
        return a;
    }

    /// <summary>
    /// X runs from 0 to 10 in one second. At 1.25 s Loop is back at 0.25 s, giving 2.5, while
    /// PingPong is on its way back at 0.75 s, giving 7.5. At 1.5 s Clamp holds the last value, 10,
    /// and Once returns to the start value, 0.
    /// </summary>
    public static TheoryData<KeyWrap, float, bool, float> Wraps => new()
    {
        // wrap, seconds run, still playing, arm x afterwards
        { KeyWrap.Once, 0.25f, true, 2.5f },
        { KeyWrap.Once, 1.5f, false, 0f },
        { KeyWrap.Clamp, 1.5f, false, 10f },
        { KeyWrap.Loop, 1.25f, true, 2.5f },
        { KeyWrap.PingPong, 1.25f, true, 7.5f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_clip_samples_its_tracks_and_wraps_at_its_end(KeyWrap wrap, float run, bool playing, float x)
    {
        var a = Animator(wrap, out var arm);
        var finished = new List<string>();
        a.Finished += finished.Add;
        a.Play("wave");

        a.Advance(run);

        Assert.Equal(playing, a.IsPlaying);
        Assert.Equal(x, arm.LocalPosition.X, 3);
        // Finished is raised once, with the clip's name, when playback stops; a looping clip that
        // passes its end does not raise it.
        Assert.Equal(playing ? [] : ["wave"], finished);
    }

    [Fact]
    public void Rotation_tint_and_stepped_keys_are_applied_at_half_speed()
    {
        var a = Animator(KeyWrap.Clamp, out var arm);
        a.Speed = 0.5f;
        a.Play("wave");

        a.Advance(0.5f); // 0.25 s into the clip

        // The angle is read by rotating the X axis: a quarter of 90 degrees is 22.5. Alpha falls
        // from 1 to 0, so it stands at 0.75.
        var x = Vector3.Transform(Vector3.UnitX, arm.LocalRotation);
        Assert.Equal(22.5f, MathF.Atan2(x.Y, x.X) * 180f / MathF.PI, 3);
        Assert.Equal(0.75f, arm.Get<SpriteRenderer>()!.Color.A, 3);
        Assert.Equal(1f, a.Owner.LocalScale.Y); // stepped until 0.5 s
        // At half speed 0.6 s adds 0.3 s, moving the clip from 0.25 s to 0.55 s.
        a.Advance(0.6f);
        Assert.Equal(2.1f, a.Owner.LocalScale.Y, 3); // 0.55 s: a tenth of the way from 2 to 3
    }

    [Fact]
    public void Playing_an_unknown_clip_is_logged_and_keeps_the_current_one()
    {
        var a = Animator(KeyWrap.Loop, out _);
        a.Play("wave");

        Assert.False(a.Play("jump"));

        Assert.Equal("wave", a.State);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void An_active_track_switches_its_object_and_the_frames_drive_the_clip()
    {
        var root = new SceneObject("Root");
        var glow = new SceneObject("Glow", root);
        var a = root.AddComponent<KeyAnimator>();
        // Stepped keys keep Glow on until 0.5 s and off until the clip loops at 1 s. The animator
        // sits on the root, so it goes on running while Glow is inactive.
        a.AddClip(new KeyClip("blink", [new KeyTrack("Glow", KeyProperty.Active, new Curve(new CurveKey(0, 1, true), new CurveKey(0.5f, 0, true), new CurveKey(1, 0)))], KeyWrap.Loop));
        a.Play("blink");

        // The first frame carries no game time. The next six bring the clip to 0.6 s, where Glow
        // is off, and five more to 1.1 s, which wraps to 0.1 s and turns it on again.
        _engine.Frames(1);
        _engine.Frames(6, 0.1);

        Assert.False(glow.ActiveSelf);
        _engine.Frames(5, 0.1);
        Assert.True(glow.ActiveSelf);
    }
}
