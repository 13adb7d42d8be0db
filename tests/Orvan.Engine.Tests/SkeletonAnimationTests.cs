/*
 * Checks skeleton playback without any rendering: sampling, looping, queueing, mixing,
 * attachments, colours and the refusal of bad data. Each test gets a SkeletonPose and a
 * SkeletonAnimationState built on the same fixture data. Tests set or queue animations on the
 * state, advance it with Step, and read the resulting bones and slots from the pose. The expected
 * numbers follow from the fixture's keys, so changing those keys changes the results here. The
 * TestEngine supplies the collected log lines.
 */
using System.Numerics;
using Orvan.Engine;

namespace Orvan.Engine.Tests;

public sealed class SkeletonAnimationTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SkeletonData _data = SkeletonFixtures.Data();
    private readonly SkeletonPose _pose;
    private readonly SkeletonAnimationState _state;

    public SkeletonAnimationTests()
    {
        _pose = new SkeletonPose(_data);
        _state = new SkeletonAnimationState(_data);
    }

    public void Dispose() => _engine.Dispose();

    private SkeletonBone Bone(string name) => _pose.FindBone(name)!;

    /// <summary>
    /// Update moves the track times on and Apply then writes the sampled values into the pose; in
    /// the opposite order the pose would lag one step behind.
    /// </summary>
    private void Step(float seconds)
    {
        _state.Update(seconds);
        _state.Apply(_pose);
    }

    // ---- Sampling ----
    public static TheoryData<float, bool, float, float, float, string> Samples => new()
    {
        // time, loop, body rotation, body x, arm scale x, eye attachment
        { 0f, false, 0f, 0f, 1f, "open" },
        { 0.25f, false, 22.5f, 2.5f, 1.5f, "open" },
        { 0.5f, false, 45f, 5f, 2f, "closed" },
        { 0.75f, false, 67.5f, 7.5f, 2f, "closed" }, // the scale key at 0.5 is stepped
        { 1f, false, 90f, 10f, 3f, "closed" },
        { 1.5f, false, 90f, 10f, 3f, "closed" },     // held at the end
        { 1.25f, true, 22.5f, 2.5f, 1.5f, "open" },  // wrapped
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void An_animation_sampled_at_a_time_interpolates_between_its_keys(float time, bool loop, float rotation, float x, float scaleX, string eye)
    {
        // Rotation and x run linearly over one second, so 0.25 s gives 90 × 0.25 = 22.5 degrees
        // and 10 × 0.25 = 2.5. The eye switches only on reaching its key at 0.5 s, as attachment
        // names cannot be blended.
        _state.SetAnimation(0, "walk", loop);

        Step(time);

        Assert.Equal(rotation, Bone("body").Rotation, 3);
        Assert.Equal(x, Bone("body").X, 3);
        // The translate keys have y 0 throughout, yet the bone stays at 50: translation is added
        // to the setup position and does not replace it.
        Assert.Equal(50f, Bone("body").Y, 3);
        Assert.Equal(scaleX, Bone("arm").ScaleX, 3);
        Assert.Equal(eye, _pose.FindSlot("eye")!.Attachment!.Name);
    }

    [Fact]
    public void World_transforms_chain_through_the_parents()
    {
        _state.SetAnimation(0, "walk", false);
        Step(1f);

        // body at (10, 50) turned 90 degrees: the arm's (10, 20) becomes (-20, 10) from there.
        Assert.Equal(new Vector2(10, 50), Round(Bone("body").World));
        Assert.Equal(new Vector2(-10, 60), Round(Bone("arm").World));
        Assert.Equal(90f, Bone("arm").WorldRotation, 3);
        Assert.Equal(3f, Bone("arm").WorldScaleX, 3);

        // Setting the flag is followed by an explicit UpdateWorldTransform, since no Step runs
        // here to refresh the world values. Mirroring turns the arm's x from -10 into 10 and
        // leaves y alone.
        _pose.FlipX = true;
        _pose.UpdateWorldTransform();
        Assert.Equal(new Vector2(10, 60), Round(Bone("arm").World));
    }

    /// <summary>
    /// Rotation leaves tiny float errors, and Vector2 equality is exact, so both parts are rounded
    /// before comparing.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    // ---- Looping and completion ----
    [Fact]
    public void A_looping_animation_completes_once_a_round_and_one_that_does_not_loop_once()
    {
        var done = new List<string>();
        _state.Completed += e => done.Add(e.Animation.Name + "@" + e.TrackIndex);
        _state.SetAnimation(0, "walk", true);
        _state.SetAnimation(1, "idle", false);

        // 35 steps make 3.5 s. Walk lasts 1 s and completes at 1, 2 and 3 s; idle lasts 2 s and
        // completes once. At 2 s both finish in the same step, and track 0 reports before track 1.
        for (int i = 0; i < 35; i++) Step(0.1f);

        Assert.Equal(["walk@0", "walk@0", "idle@1", "walk@0"], done);
        // A finished animation that does not loop stays current on its track, with nothing queued
        // behind it.
        Assert.True(_state.GetCurrent(1)!.IsComplete);
        // The remainder gives the position within the round, whether or not Time itself wraps.
        Assert.Equal(0.5f, _state.GetCurrent(0)!.Time % 1f, 3);
    }

    // ---- Queueing ----
    public static TheoryData<bool, float, float> Queues => new()
    {
        // the current animation loops, the delay asked, when the queued one starts
        { true, 0.5f, 0.5f },
        { false, 0f, 1f },      // 0: at the end of the previous one
        { false, -0.25f, 0.75f }, // negative: that much before its end
        { true, 1.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void A_queued_animation_starts_after_its_delay(bool loop, float delay, float startsAt)
    {
        _state.SetAnimation(0, "walk", loop);
        var queued = _state.AddAnimation(0, "idle", false, delay)!;

        float t = 0;
        // Stops one small step short of the start. For a start at 0.5 s it ends near 0.45 s, where
        // walk must still be current; the 0.1 s step after it crosses the boundary. The small
        // tolerance keeps float drift from adding a step that would land on the start itself.
        while (t + 0.05f < startsAt - 1e-4f)
        {
            Step(0.05f);
            t += 0.05f;
        }
        Assert.Equal("walk", _state.GetCurrent(0)!.Animation.Name);
        Step(0.1f);

        Assert.Same(queued, _state.GetCurrent(0));
        Assert.Equal("walk", queued.MixingFrom?.Animation.Name);
        // The queued animation begins with the part of the step left over after its start time, so
        // its time can be at most the 0.1 s just stepped.
        Assert.InRange(queued.Time, 0f, 0.1f + 1e-4f);
    }

    [Fact]
    public void A_queue_on_an_empty_track_holds_the_setup_pose_until_its_delay_has_passed()
    {
        _state.AddAnimation(0, "walk", false, 0.5f);

        Step(0.4f);
        Assert.Equal(0f, Bone("body").Rotation);

        // The total is now 0.75 s, 0.25 s past the delay. Walk therefore stands at 22.5 degrees:
        // the rest of the step is carried into the animation, not lost.
        Step(0.35f);
        Assert.Equal(22.5f, Bone("body").Rotation, 3);
    }

    // ---- Mixing ----
    [Fact]
    public void A_new_animation_blends_in_over_the_mix_time_from_the_pose_of_the_old_one()
    {
        _state.DefaultMix = 0.2f;
        _state.SetAnimation(0, "idle", true);
        Step(0.5f);
        Assert.Equal(-5f, Bone("body").Rotation, 3);

        _state.SetAnimation(0, "walk", true);
        Step(0.1f);
        // idle at 0.6 s: -6; walk at 0.1 s: 9; half-way through the blend: 1.5.
        Assert.Equal(1.5f, Bone("body").Rotation, 3);
        Assert.Equal("open", _pose.FindSlot("eye")!.Attachment!.Name);

        // Walk is now 0.25 s in, beyond the 0.2 s mix, so idle is released and walk alone decides
        // the rotation: 22.5 degrees.
        Step(0.15f);
        Assert.Null(_state.GetCurrent(0)!.MixingFrom);
        Assert.Equal(22.5f, Bone("body").Rotation, 3);
    }

    [Fact]
    public void A_mix_set_for_the_pair_replaces_the_default()
    {
        _state.SetMix("idle", "walk", 0f);
        _state.SetAnimation(0, "idle", true);
        Step(0.5f);
        _state.SetAnimation(0, "walk", true);
        Step(0.1f);

        // Walk at 0.1 s gives exactly 9 degrees. Any remaining blend with idle, which is negative
        // here, would pull the value lower.
        Assert.Equal(9f, Bone("body").Rotation, 3);
    }

    // ---- Attachments, colours, clearing ----
    public static TheoryData<string, string?, bool, string?> Attachments => new()
    {
        { "eye", "closed", true, "closed" },
        { "eye", null, true, null },
        { "eye", "nothing", false, "open" },
        { "nowhere", "closed", false, "open" },
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void An_attachment_is_switched_in_its_slot_only_when_both_exist(string slot, string? attachment, bool ok, string? shown)
    {
        // A null attachment is a valid request that empties the slot, so it returns true. An
        // unknown slot or attachment name returns false and leaves the eye as it was.
        Assert.Equal(ok, _pose.SetAttachment(slot, attachment));
        Assert.Equal(shown, _pose.FindSlot("eye")!.Attachment?.Name);
    }

    [Fact]
    public void Slot_colours_follow_their_timeline_and_clearing_goes_back_to_the_setup_pose()
    {
        _state.SetAnimation(0, "idle", false);
        Step(1f);
        // Halfway through idle's two seconds the colour is halfway from white to black. The
        // timeline replaces the slot's setup colour; multiplying the two would have given 0.25 for
        // green and blue.
        Assert.Equal(new ColorF(0.5f, 0.5f, 0.5f, 1f), _pose.FindSlot("hand")!.Color);

        _state.ClearTracks();
        _pose.SetToSetupPose();

        Assert.Equal(new ColorF(1f, 0.5f, 0.5f, 1f), _pose.FindSlot("hand")!.Color);
        // Stepping with no tracks must leave the setup pose untouched.
        Step(0.5f);
        Assert.Equal(0f, Bone("body").Rotation);
        Assert.Empty(_state.Tracks);
    }

    [Fact]
    public void An_unknown_animation_is_logged_and_changes_nothing()
    {
        _state.SetAnimation(0, "walk", true);

        // A failed call returns null and must not stop or replace the walk already playing, which
        // is asserted below.
        Assert.Null(_state.SetAnimation(0, "fly", true));
        Assert.Null(_state.AddAnimation(0, "fly", true, 0));

        Assert.Equal("walk", _state.GetCurrent(0)!.Animation.Name);
        // Log lines wait in a queue, so they have to be delivered before the engine's list can be
        // searched.
        LogHub.DeliverPending();
        Assert.Contains(_engine.Logs, l => l.Contains("no animation \"fly\""));
    }

    // ---- Reading ----
    public static TheoryData<string, string> BrokenData => new()
    {
        { """{ "bones": [] }""", "no bones" },
        { """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "not listed before it" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "unknown bone" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "x": {} } } } }""", "unknown bone \"x\"" },
        { "{ bones", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Skeleton_data_that_does_not_hold_together_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("bad", json));
        Assert.Contains(reason, e.Message);
    }
}
