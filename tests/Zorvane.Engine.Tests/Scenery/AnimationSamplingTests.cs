/*
 * Tests animation from single curves up to playback. Curves are evaluated at chosen times, a clip
 * combines curves and keys addressed by object path and applies them to a hierarchy, and an
 * Animator advances such a clip as the host steps frames. Expected poses follow from linear
 * interpolation between the keys, with the outer keys held beyond the ends.
 */
using System.Numerics;
using Zorvane.Engine.Animation;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tests.Scenery;

public sealed class AnimationSamplingTests : EngineTest
{
    [Theory]
    // Linear keys: exact at the keys, straight in between, held outside.
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    public void Polyline_curve_samples_keys_and_the_lines_between(float time, float expected)
    {
        var curve = AnimationCurve.Polyline((0, 0), (1, 10), (2, 0));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_keys_at_one_time_replace_each_other()
    {
        // Keys built from time and value alone have flat tangents, so the curve passes the middle
        // at 0.5 but lags behind a straight line at 0.25.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 4); // 3t² − 2t³
        // A key at time 1 exists already, so it is replaced: the length stays 2 and the curve now
        // ends at 2.
        curve.AddKey(1, 2);
        Assert.Equal(2, curve.Length);
        Assert.Equal(2f, curve.Evaluate(1), 4);
    }

    [Fact]
    public void A_clip_poses_the_root_and_a_child_by_path_with_position_rotation_scale_colour_and_sprite_keys()
    {
        var tex = Texture2D.Solid(4, 4, new Color32(255, 255, 255, 255));
        var s1 = Sprite.FromTexture(tex);
        var s2 = Sprite.FromTexture(tex);
        var root = new GameObject("root");
        var child = new GameObject("arm");
        child.Transform.SetParent(root.Transform, false);
        var sr = child.AddComponent<SpriteRenderer>();

        var clip = new AnimationClip("wave");
        // The empty path addresses the object being sampled itself; "arm" is looked up among its
        // children.
        clip.SetTransformKeys("", [0, 2], positions: [Vector3.Zero, new Vector3(4, 0, -2)]);
        clip.SetTransformKeys("arm", [0, 2], euler: [Vector3.Zero, new Vector3(0, 0, 90)], scales: [Vector3.One, new Vector3(3, 3, 3)]);
        clip.SetCurve("arm", AnimatedProperty.ColorA, AnimationCurve.Polyline((0, 1), (2, 0)));
        clip.SetSpriteKeys("arm", (0, s1), (1, s2));
        // No object has this path, so sampling has to skip the curve and still pose the rest.
        clip.SetCurve("missing/node", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0, 1, 7));
        Assert.Equal(2f, clip.Length);

        // Values blend linearly over 0 to 2 s. At 0.5 s a quarter has passed: x is 1, the angle
        // 22.5, the scale 1 + 2 * 0.25 = 1.5 and alpha 0.75. Sprites do not blend: s1 holds until
        // the key at 1 s. Time 5 lies past the end and keeps the final pose.
        var cases = new (float Time, Vector3 Pos, float Z, float Scale, float Alpha, Sprite Sprite)[]
        {
            (0, Vector3.Zero, 0, 1, 1, s1),
            (0.5f, new Vector3(1, 0, -0.5f), 22.5f, 1.5f, 0.75f, s1),
            (1, new Vector3(2, 0, -1), 45, 2, 0.5f, s2),
            (2, new Vector3(4, 0, -2), 90, 3, 0, s2),
            (5, new Vector3(4, 0, -2), 90, 3, 0, s2),
        };
        foreach (var c in cases)
        {
            clip.SampleAnimation(root, c.Time);
            Approx.Equal(c.Pos, root.Transform.LocalPosition);
            Assert.Equal(c.Z, child.Transform.LocalEulerAngles.Z, 2);
            Approx.Equal(new Vector3(c.Scale, c.Scale, c.Scale), child.Transform.LocalScale);
            Assert.Equal(c.Alpha, sr.Color.A, 3);
            Assert.Same(c.Sprite, sr.Sprite);
        }
    }

    [Fact]
    public void Animator_plays_a_clip_over_frames_loops_it_and_stops_a_non_looping_one_on_its_end_pose()
    {
        var go = new GameObject("ship");
        var clip = new AnimationClip("sail");
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Polyline((0, 0), (1, 10)));
        var animator = go.AddComponent<Animator>();
        animator.Clips = [clip];
        // An unknown clip name is reported through the return value, not by an exception.
        Assert.False(animator.Play("nothing"));
        Assert.True(animator.Play("sail"));
        Host.StepFrames(25); // 0.5 s at 20 ms
        Assert.Equal(5f, go.Transform.LocalPosition.X, 2);
        // Brings the total to 55 frames, or 1.1 s, just past the one second clip, so playback has
        // ended on x = 10.
        Host.StepFrames(30);
        Assert.False(animator.IsPlaying);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);

        clip.Loop = true;
        // Playing again starts from time zero; 1.2 s wraps to 0.2 s, which puts x near 2.
        animator.Play("sail");
        Host.StepFrames(60); // 1.2 s: wrapped once
        Assert.True(animator.IsPlaying);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 1);
    }
}
