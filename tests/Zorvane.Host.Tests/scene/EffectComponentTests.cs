/*
 * Checks small scene components: animation callbacks, particle speed, materials per copy, click
 * effects, spinning, and objects that end themselves or outlive a scene change. Each test builds
 * its own objects, sets their public fields, steps the host by whole frames and reads the result,
 * so times are counted in frames of 1/60 s. Components that look up their neighbours on a first
 * frame need a step before those fields can be read.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.Particles;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Host.Scene;
using Zorvane.Host.Tests.ScriptHost;

namespace Zorvane.Host.Tests.Scene;

public sealed class EffectComponentTests : ScriptHostTestBase
{
    [Fact]
    public void Animation_events_reach_the_registered_script_function_and_a_new_one_replaces_it()
    {
        var handler = new GameObject("hero").AddComponent<AniEventHandler>();
        Manager.lua!.SetGlobal("handler", handler);
        // The first call has no function to reach and leaves seen empty; 3 then goes to f and 5 to
        // g. The call from C# after the chunk reaches the same g, which gives f3,g5,g7.
        Manager.lua.DoString("""
            seen = {}
            handler:AniEventCallBack(3)
            handler:RegCallback(function(kind) seen[#seen + 1] = "f" .. kind end)
            handler:AniEventCallBack(3)
            handler:RegCallback(function(kind) seen[#seen + 1] = "g" .. kind end)
            handler:AniEventCallBack(5)
            """);
        handler.AniEventCallBack(7);
        Assert.Equal("f3,g5,g7", Manager.lua.DoString("return table.concat(seen, ',')")[0]);
    }

    [Fact]
    public void Particle_speed_finds_its_system_even_before_its_first_frame()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        var speed = go.AddComponent<ParticleSpeed>();
        // No frame has run yet, so SetSpeed has to find the system on the same object by itself.
        speed.SetSpeed(0.5f);
        Assert.Equal(0.5f, ps.SimulationSpeed);
        Host.StepFrame();
        Assert.Same(ps, speed.ps);
        Manager.lua!.SetGlobal("speed", speed);
        Manager.lua.DoString("speed:SetSpeed(2)");
        Assert.Equal(2f, ps.SimulationSpeed);
        new GameObject("bare").AddComponent<ParticleSpeed>().SetSpeed(3); // no system: nothing to set
    }

    [Fact]
    public void Copies_of_one_template_get_materials_of_their_own_and_grey_images_get_the_grey_shader()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var template = new GameObject("hero", typeof(RectTransform));
        template.AddComponent<Image>().Material = new Material("UI/Glow");
        template.AddComponent<HeroAniController>();
        var a = EngineObject.Instantiate(template, canvas.Transform);
        var b = EngineObject.Instantiate(template, canvas.Transform);
        var ma = a.GetComponent<Image>()!.Material!;
        var mb = b.GetComponent<Image>()!.Material!;
        Assert.NotSame(ma, mb);
        Assert.Equal("UI/Glow", ma.ShaderName);
        // Writing to one copy and reading 0 from the other shows that the two share no property
        // values, which two distinct references alone would not prove.
        ma.SetFloat("_Glow", 1);
        Assert.Equal(0, mb.GetFloat("_Glow"));
        Assert.Same(ma, a.GetComponent<HeroAniController>()!.OwnMaterial);

        var label = new GameObject("label", typeof(RectTransform));
        label.Transform.SetParent(canvas.Transform, false);
        label.AddComponent<Zorvane.Engine.UI.Text>();
        label.AddComponent<HeroAniController>();
        Assert.NotNull(label.GetComponent<Zorvane.Engine.UI.Text>()!.Material);
        new GameObject("none").AddComponent<HeroAniController>(); // neither image nor label: nothing to do

        var icon = new GameObject("icon", typeof(RectTransform));
        icon.Transform.SetParent(canvas.Transform, false);
        var img = icon.AddComponent<Image>();
        icon.AddComponent<ChangeMat>();
        Host.StepFrame();
        Assert.True(img.Material!.IsGrey);
        Assert.Equal("Custom/TextureGray", img.Material.ShaderName);
    }

    [Fact]
    public void A_finger_held_spawns_one_click_effect_per_frame_each_gone_after_its_time()
    {
        var input = new SyntheticInput();
        Input.Source = input;
        // Input.Source is static, so it goes back to null even when an assertion fails; otherwise
        // later tests would read this mouse.
        try
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var effect = new GameObject("ripple", typeof(RectTransform));
            effect.SetActive(false);
            var click = new GameObject("click").AddComponent<ClickEffect>();
            click.effectGo = effect;
            click.car = cam;
            click.canvas = canvas.GameObject;
            // This frame passes with no button down, so the count of 3 below comes from the three
            // held frames alone.
            Host.StepFrame();
            // The desktop's mouse is finger 0.
            input.MoveMouse(640, 360);
            input.PressButton(0);
            Host.StepFrames(3);
            Assert.Equal(3, canvas.Transform.ChildCount);
            input.ReleaseButton(0);
            Host.StepFrame();
            // The count is read after the release instead of being fixed at 3, so the test does
            // not depend on whether the release frame still spawns one.
            int spawned = canvas.Transform.ChildCount;
            var first = canvas.Transform.GetChild(0);
            Assert.Equal(new Vector3(80, 80, 1), first.LocalScale);
            Assert.Equal(4, Vector3.Distance(first.Position, cam.Transform.Position), 3);
            Host.StepFrames(44); // 0.78 s after the first
            Assert.Equal(spawned, canvas.Transform.ChildCount);
            // The first effect is now 2 + 1 + 44 + 8 = 55 frames old, about 0.92 s, and the third
            // 53 frames, about 0.88 s, so both must be past their time.
            Host.StepFrames(8);
            Assert.Equal(0, canvas.Transform.ChildCount);
        }
        finally { Input.Source = null; }
    }

    [Fact]
    public void Rotate_spins_at_a_hundred_degrees_a_second_from_its_start_angles()
    {
        var go = new GameObject("wheel");
        go.Transform.EulerAngles = new Vector3(10, 20, 0);
        go.AddComponent<Rotate>();
        // 30 frames are half a second: 50 degrees on top of the starting 20 gives a yaw of 70,
        // while the pitch of 10 must stay.
        Host.StepFrames(30);
        Assert.Equal(10, go.Transform.EulerAngles.X, 2);
        Assert.Equal(20 + 30 * 100 / 60f, go.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Sound_objects_go_when_their_clip_ends_or_at_once_without_a_source_and_kept_objects_survive()
    {
        var withClip = new GameObject("voice");
        var source = withClip.AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("v", 0.2f);
        source.Play();
        withClip.AddComponent<DestroySelfAfterAudio>();
        var bare = new GameObject("bare");
        bare.AddComponent<DestroySelfAfterAudio>();
        Host.StepFrame();
        Assert.True(bare.IsDestroyed);
        Assert.False(withClip.IsDestroyed);
        // The clip lasts 0.2 s, or 12 frames. After 1 + 6 = 7 frames the object must still be
        // there; after 8 more, at 15 frames or 0.25 s, it must be gone.
        Host.StepFrames(6);
        Assert.False(withClip.IsDestroyed);
        Host.StepFrames(8);
        Assert.True(withClip.IsDestroyed);

        var kept = new GameObject("kept");
        kept.AddComponent<DontDestroy>();
        var gone = new GameObject("scenery");
        // Gives DontDestroy a first frame before the scene changes; the plain object beside it
        // shows that the load does clear the scene.
        Host.StepFrame();
        SceneManager.RegisterScene("harbour", null);
        SceneManager.LoadScene("harbour");
        Host.StepFrame();
        Assert.False(kept.IsDestroyed);
        Assert.True(gone.IsDestroyed);
    }

    [Fact]
    public void Skeleton_control_takes_the_skeletal_animator_on_its_first_frame()
    {
        var go = new GameObject("hero");
        var animator = go.AddComponent<KinetAnimator>();
        var control = go.AddComponent<SkeletonControl>();
        Assert.Null(control.sa);
        Host.StepFrame();
        Assert.Same(animator, control.sa);
        Assert.Null(control.mr); // the runtime draws through renderers on its bone objects, none on the root
        var bare = new GameObject("bare").AddComponent<SkeletonControl>();
        Host.StepFrame();
        Assert.Null(bare.sa);
    }
}
