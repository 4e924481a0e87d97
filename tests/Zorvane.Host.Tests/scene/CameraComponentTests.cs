/*
 * Checks the camera components against positions worked out by hand: placement by angles,
 * following a target, free movement by input, ground directions for panning, and shakes. A test
 * builds its objects, sets the component's fields, steps the host frame by frame and reads the
 * transforms back. The expected times and sums count 60 frames to the second. Debug.WriteToConsole
 * and Input.Source are static, so they outlive a test and are put back when it ends, even if an
 * assertion fails.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Animation;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Scene;

namespace Zorvane.Host.Tests.Scene;

public sealed class CameraComponentTests : HostTestBase
{
    // Expected warnings and errors are asserted on; they need not reach the console.
    public CameraComponentTests() => Debug.WriteToConsole = false;

    public override void Dispose()
    {
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    /// <summary>
    /// Compares by the distance between the points, since the positions come out of float
    /// trigonometry and are seldom exactly equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The height is 1 / zScale and the distance on the ground is height / tan(alpha), turned by
    /// beta. For 40, 45 and 1 the distance is 1 / tan 40° = 1.1918, and times sin 45° that gives x
    /// = 0.8427 and z = -0.8427. A zScale of 2 halves all three values.
    /// </summary>
    [Theory]
    [InlineData(40f, 45f, 1f, 0.8427f, 1f, -0.8427f)]
    [InlineData(40f, 45f, 2f, 0.42135f, 0.5f, -0.42135f)]
    [InlineData(45f, 0f, 1f, 0f, 1f, -1f)]
    [InlineData(45f, 90f, 1f, 1f, 1f, 0f)]
    public void Fixed_angle_places_the_camera_over_the_origin_looking_at_it(float alpha, float beta, float zScale, float x, float y, float z)
    {
        // The kind of projection must not affect where the camera is placed.
        foreach (var ortho in new[] { false, true })
        {
            var go = new GameObject("cam");
            go.AddComponent<Camera>().Orthographic = ortho;
            var calc = go.AddComponent<CalcCamParam>();
            calc.alpha = alpha; calc.beta = beta; calc.zScale = zScale;
            Host.StepFrame();
            var pos = go.Transform.Position;
            Near(new Vector3(x, y, z), pos);
            // It looks at the origin, with the world up as the up hint (no roll).
            Near(Vector3.Normalize(-pos), go.Transform.Forward);
            Assert.Equal(0, go.Transform.Right.Y, 4);
            // Removed at once, so that the first camera is gone before the second one is built.
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Follow_keeps_the_start_offset_over_frames_of_target_movement()
    {
        var target = new GameObject("ship");
        target.Transform.Position = new Vector3(1, 0, 2);
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 10, -8);
        // The offset to be kept is (1, 10, -8) - (1, 0, 2) = (0, 10, -10), taken from where the
        // two objects stand at the start.
        cam.AddComponent<CameraFollow>().target = target.Transform;
        // The first point is the target's starting place, so the first frame takes the offset
        // before anything moves. The last point is repeated to show that the camera rests when the
        // target does.
        var path = new[] { new Vector3(1, 0, 2), new Vector3(3, 0, 2), new Vector3(3, 0, 7), new Vector3(-4, 1, 7), new Vector3(-4, 1, 7) };
        foreach (var p in path)
        {
            target.Transform.Position = p;
            Host.StepFrame();
            Near(p + new Vector3(0, 10, -10), cam.Transform.Position);
        }
    }

    /// <summary>
    /// Moves its object inside Update, so the target changes during the frame and not between
    /// frames as in the test above.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Step;
        protected override void Update() => Transform.Position += Step;
    }

    [Fact]
    public void Follow_sees_a_target_moved_in_the_same_frame()
    {
        var target = new GameObject("ship");
        var mover = target.AddComponent<Mover>();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 5, -5);
        cam.AddComponent<CameraFollow>().target = target.Transform;
        // Step is still zero in this frame, so the offset (0, 5, -5) is taken from a resting
        // target.
        Host.StepFrame();
        mover.Step = new Vector3(0.5f, 0, 0);
        for (int f = 1; f <= 10; f++)
        {
            Host.StepFrame();
            // A camera that read the target before its Update would lag one step behind: at f = 1
            // it would stand at x = 0 instead of 0.5.
            Near(new Vector3(0.5f * f, 5, -5), cam.Transform.Position);
        }
    }

    [Fact]
    public void Free_camera_zooms_turns_and_pans_per_frame_on_both_kinds_of_camera()
    {
        var input = new SyntheticInput();
        Input.Source = input;
        try
        {
            var persp = new GameObject("p").AddComponent<Camera>();
            persp.FieldOfView = 60;
            var ortho = new GameObject("o").AddComponent<Camera>();
            ortho.Orthographic = true;
            ortho.OrthographicSize = 5;
            var mp = persp.GameObject.AddComponent<CameraMove>();
            mp.targetCam = persp;
            var mo = ortho.GameObject.AddComponent<CameraMove>();
            mo.targetCam = ortho;
            // Lets both components start before any input arrives.
            Host.StepFrame();

            // One wheel notch is 0.1 on the axis: 10 × 0.1 = 1 degree / unit off.
            input.Scroll(1);
            Host.StepFrame();
            Assert.Equal(59f, persp.FieldOfView, 4);
            Assert.Equal(4f, ortho.OrthographicSize, 4);

            // Keys: the axis eases in at 3 per second; the camera moves axis × 0.1 each frame, in its own plane.
            input.HoldKey(KeyCode.RightArrow);
            // The axis reaches 1 at frame 20. Frames 1 to 20 add up to 10.5 × 0.1 = 1.05 and the
            // last ten add 1, so the camera ends near x = 2.05.
            var xs = new List<float>();
            for (int f = 0; f < 30; f++) { Host.StepFrame(); xs.Add(ortho.Transform.Position.X); }
            input.ReleaseKey(KeyCode.RightArrow);
            float expected = 0;
            for (int f = 1; f <= 30; f++) expected += MathF.Min(1, 3f * f / 60) * 0.1f;
            Assert.Equal(expected, xs[^1], 2);
            // The position must grow in each frame, which a comparison of the end point alone
            // would not show.
            Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second > p.First));
            Assert.Equal(0, ortho.Transform.Position.Y, 4);
            Assert.Equal(xs[^1], persp.Transform.Position.X, 4);

            // The right button turns the camera by the mouse movement.
            Host.StepFrames(60);
            var before = persp.Transform.Forward;
            // One frame with the button up sets the mouse's starting place, so the turn comes only
            // from the 10 pixels moved while the button is down.
            input.MoveMouse(100, 100);
            Host.StepFrame();
            input.PressButton(1);
            input.MoveMouse(110, 100);
            Host.StepFrame();
            input.ReleaseButton(1);
            Assert.Equal(2f, persp.Transform.LocalEulerAngles.Y, 2); // 10 px × 0.1 × 2
            Assert.NotEqual(before, persp.Transform.Forward);
        }
        finally { Input.Source = null; }
    }

    [Theory]
    // camera Euler angles -> ground directions of screen right and screen up
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]        // up along world y flattens to nothing
    [InlineData(45f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(45f, 90f, 0f, 0f, -1f, 1f)]
    [InlineData(60f, 180f, -1f, 0f, 0f, -1f)]
    public void Pan_directions_are_the_screen_axes_on_the_ground(float pitch, float yaw, float rx, float ry, float rz, float upZ)
    {
        var cam = new GameObject("main") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        // Created after the camera has its tag and its angles; the directions are read straight
        // away, without stepping a frame.
        var mgr = new GameObject("mgr").AddComponent<CameraManager>();
        Near(new Vector3(rx, ry, rz), mgr.FixedX);
        // upZ only decides whether a direction is expected at all. The direction itself is world
        // forward turned by the yaw: yaw 90 gives (1, 0, 0) and yaw 180 gives (0, 0, -1).
        var expectedUp = upZ == 0 ? Vector3.Zero : Vector3.Normalize(Vector3.Transform(new Vector3(0, 0, 1), Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0)));
        if (pitch == 0) expectedUp = Vector3.Zero;
        Near(expectedUp, mgr.FixedY);
        cam.Transform.EulerAngles = new Vector3(pitch, yaw + 90, 0);
        // The camera was turned after the manager took its directions, so they are computed again
        // before the right angle between them is checked.
        mgr.UpdateCamMoveDir();
        Assert.Equal(0, Vector3.Dot(mgr.FixedX, mgr.FixedY), 4);
    }

    /// <summary>A shake template: clip k moves its object out along axis k and back to rest.</summary>
    private static GameObject ShakeTemplate(params Vector3[] peaks)
    {
        var template = new GameObject("shake");
        var clips = peaks.Select((peak, i) =>
        {
            // Names count from 1, like the kind numbers passed to PlayHitShakeAnim.
            var clip = new AnimationClip("kind" + (i + 1));
            // Each kind has its own length; the shake plays it in the asked time whatever it is.
            float length = 0.4f * (i + 1);
            // The peak lies at half the clip's length, so a shake is at its widest halfway through
            // the time asked for.
            clip.SetTransformKeys("", [0, length / 2, length], positions: [Vector3.Zero, peak, Vector3.Zero]);
            return clip;
        }).ToArray();
        template.AddComponent<Animator>().Clips = clips;
        // The template is only a pattern for shakes; kept inactive, it does not play its own clips
        // in the scene.
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// The camera is a child of the rig at local zero, so its LocalPosition is exactly the shake's
    /// offset.
    /// </summary>
    private (CameraShake Shake, Transform Cam) ShakeRig(GameObject template)
    {
        var rig = new GameObject("rig");
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        cam.Transform.SetParent(rig.Transform, false);
        var shake = rig.AddComponent<CameraShake>();
        shake.camerTrans = cam.Transform;
        shake.animatorObj = template;
        return (shake, cam.Transform);
    }

    /// <summary>
    /// An amplitude of 10000 means the clip's own size. Kind 2 at 5000 peaks at 2 × 0.5 = 1 and
    /// plays its 0.8 second clip in 0.5 seconds; kind 3 at 20000 peaks at 3 × 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(1, 10000f, 500f)]
    [InlineData(2, 5000f, 500f)]
    [InlineData(3, 20000f, 1000f)]
    public void Each_shake_kind_plays_in_its_time_at_its_amplitude_and_ends_with_the_camera_in_place(int kind, float amplitude, float millis)
    {
        var template = ShakeTemplate(new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 3));
        var (rig, cam) = ShakeRig(template);
        var peak = new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 3) }[kind - 1] * (amplitude / 10000);
        var shake = rig.PlayHitShakeAnim(kind, amplitude, millis);
        Assert.NotNull(shake);
        Assert.Equal([kind], rig.shakeType);
        float maxOffset = 0;
        int frames = 0;
        // The frame limit keeps a shake that never ends from hanging the test; 500 frames are over
        // 8 seconds, which the range check below rejects.
        while (!shake!.IsDestroyed && frames < 500)
        {
            Host.StepFrame();
            frames++;
            maxOffset = MathF.Max(maxOffset, cam.LocalPosition.Length());
        }
        float seconds = frames / 60f;
        // The tolerance is a little more than one frame, 1/60 = 0.0167 seconds.
        Assert.InRange(seconds, millis / 1000 - 0.02f, millis / 1000 + 0.02f);
        // Compared to one decimal, because a frame need not fall exactly on the peak.
        Assert.Equal(peak.Length(), maxOffset, 1);
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
        Assert.Empty(rig.shakeType);
        Assert.Equal(1, rig.Transform.ChildCount); // only the camera: the shake object is gone
    }

    [Fact]
    public void Two_shakes_in_one_frame_add_up_and_an_unknown_kind_is_refused_at_once()
    {
        var template = ShakeTemplate(new Vector3(1, 0, 0), new Vector3(0, 2, 0));
        var (rig, cam) = ShakeRig(template);
        // Offsets reported before the same frame are summed, not overwritten: (1, 0, 0) and (0, 2,
        // 0) give (1, 2, 0).
        rig.SetCamerPos(1, 0, 0);
        rig.SetCamerPos(0, 2, 0);
        Host.StepFrame();
        Assert.Equal(new Vector3(1, 2, 0), cam.LocalPosition);
        Host.StepFrame();
        Assert.Equal(new Vector3(1, 2, 0), cam.LocalPosition); // nothing reported: it stays

        var logs = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) logs.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            // The template has two clips, so 3 is one past the last kind and 0 lies before the
            // first. Each call returns null and logs one warning.
            Assert.Null(rig.PlayHitShakeAnim(3, 10000, 500));
            Assert.Null(rig.PlayHitShakeAnim(0, 10000, 500));
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Equal(2, logs.Count);
        Assert.Empty(rig.shakeType);

        // At 60 frames a second, a lasts 24 frames and b 48. After 12 frames a is at its peak and
        // b a quarter through; after 26 only b is left; after 56 both are gone.
        var a = rig.PlayHitShakeAnim(1, 10000, 400);
        var b = rig.PlayHitShakeAnim(2, 10000, 800);
        Assert.Equal([1, 2], rig.shakeType);
        Host.StepFrames(12); // a at its peak
        Assert.True(cam.LocalPosition.X > 0.9f && cam.LocalPosition.Y > 0.5f);
        Host.StepFrames(14);
        Assert.True(a!.IsDestroyed);
        // The end of one shake removes only its own kind from the list, while the other keeps
        // playing.
        Assert.Equal([2], rig.shakeType);
        Host.StepFrames(30);
        Assert.True(b!.IsDestroyed);
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
    }
}
