/*
 * Exercises the Kinet runtime from JSON to sprites. Data parses one shared skeleton text; the
 * state tests advance a KinetAnimationState in fixed 0.05 s steps through Run, which then poses a
 * KinetSkeleton, and most compare the callback order that Watch records in log. Later tests go
 * through KinetAnimator on a game object, through malformed skeletons, and through a bundle that
 * carries its own sprites. The expected times and angles derive from the keys in Json, so changing
 * that text changes them too.
 */
using System.Numerics;
using System.Text;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Kinet;

public sealed class KinetTests : EngineTest
{
    public KinetTests()
        : base(0.05)
    {
    }

    /// <summary>
    /// Two bones: "arm" 50 up the root. "swing" turns the arm 0→90° over 1 s and fires "hit" at 0.25
    /// and "step" at 0.75; "rest" holds the arm at 0 and moves the root to x 10; "hide" clears the
    /// hand's attachment at 0.5.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 50 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" },
                     { "name": "hand", "bone": "arm", "attachment": "hand" } ],
          "attachments": { "body": "body_sprite", "hand": "hand_sprite" },
          "events": [ { "name": "hit", "int": 7 }, { "name": "step", "string": "left" } ],
          "animations": {
            "swing": {
              "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } },
              "events": [ { "time": 0.75, "name": "step" }, { "time": 0.25, "name": "hit", "float": 0.5 } ]
            },
            "rest": {
              "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 } ] },
                         "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 0 } ] } }
            },
            "hide": { "slots": { "hand": { "attachment": [ { "time": 0.5, "name": null } ] } }, "duration": 1 }
          }
        }
        """;

    private static KinetSkeletonData Data() => KinetSkeletonData.Parse(Encoding.UTF8.GetBytes(Json));

    private readonly List<string> log = [];

    /// <summary>
    /// Each handler writes one line. TrackTime keeps growing across loops, so the second "hit" is
    /// logged as 1.25, not 0.25.
    /// </summary>
    private void Watch(KinetAnimationState state)
    {
        state.Start += e => log.Add($"start {e.Animation.Name}");
        state.Interrupt += e => log.Add($"interrupt {e.Animation.Name}");
        state.End += e => log.Add($"end {e.Animation.Name}");
        state.Dispose += e => log.Add($"dispose {e.Animation.Name}");
        state.Complete += e => log.Add($"complete {e.Animation.Name}");
        state.Event += (e, ev) => log.Add($"event {ev.Name}@{e.TrackTime:0.##}");
    }

    /// <summary>
    /// Rounding guards the step count against float division: 2.25 s gives 45 updates. The loop has
    /// no braces, so Update repeats and Apply runs once afterwards, posing the skeleton from the
    /// final times.
    /// </summary>
    private static void Run(KinetAnimationState state, KinetSkeleton skeleton, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
            state.Update(0.05f);
        state.Apply(skeleton);
    }

    [Fact]
    public void The_two_bone_skeleton_is_posed_through_its_hierarchy()
    {
        var data = Data();
        var skeleton = new KinetSkeleton(data);
        var state = new KinetAnimationState(data);
        state.SetAnimation(0, "swing", false);
        Run(state, skeleton, 0.5f);
        var arm = skeleton.FindBone("arm")!;
        // Half of the 1 s turn from 0 to 90 degrees. The arm turns about its own origin, so its
        // position stays at 50 up.
        Assert.Equal(45f, arm.Rotation, 0.01f);
        Approx.Equal(new Vector2(0, 50), arm.WorldPosition);
        // a point 10 along the arm turns with it
        var tip = Vector2.Transform(new Vector2(10, 0), arm.World);
        Approx.Equal(new Vector2(10 * MathF.Cos(MathF.PI / 4), 50 + 10 * MathF.Sin(MathF.PI / 4)), tip);
        Run(state, skeleton, 1f);
        Assert.Equal(90f, arm.Rotation, 0.01f); // a finished animation holds its last pose
    }

    [Fact]
    public void Events_fire_at_their_key_times_in_order_and_each_loop_completes()
    {
        var data = Data();
        var state = new KinetAnimationState(data);
        Watch(state);
        var entry = state.SetAnimation(0, "swing", true);
        KinetEvent? hit = null;
        // Keeps the first "hit"; the ones at 1.25 and 2.25 leave it alone, so Time is still 0.25
        // below.
        entry.Event += (_, e) => hit ??= e;
        Assert.Empty(log); // delivered by the next update
        Run(state, new KinetSkeleton(data), 2.25f);
        // 2.25 s is two loops and a quarter: the key lying exactly at the end time fires too.
        Assert.Equal(["start swing", "event hit@0.25", "event step@0.75", "complete swing", "event hit@1.25", "event step@1.75", "complete swing", "event hit@2.25"], log);
        // The int 7 comes from the event's definition and the float 0.5 from the key.
        Assert.Equal((7, 0.5f, 0.25f), (hit!.Int, hit.Float, hit.Time));
        // Json lists "step" before "hit", so index 1 shows the keys are sorted by time; "left"
        // comes from the definition.
        Assert.Equal("left", data.FindAnimation("swing")!.EventKeys[1].String);
    }

    [Fact]
    public void Mixing_blends_from_the_old_animation_and_then_ends_and_disposes_it()
    {
        var data = Data();
        var skeleton = new KinetSkeleton(data);
        var state = new KinetAnimationState(data);
        state.SetMix("swing", "rest", 0.5f);
        Watch(state);
        state.SetAnimation(0, "swing", false);
        Run(state, skeleton, 1f); // arm at 90
        var rest = state.SetAnimation(0, "rest", true);
        Assert.Equal(0.5f, rest.MixDuration);
        Run(state, skeleton, 0.25f);
        // halfway through the mix: halfway from swing's 90 (held) to rest's 0
        Assert.Equal(45f, skeleton.FindBone("arm")!.Rotation, 0.5f);
        Assert.Same(rest, state.GetCurrent(0));
        Assert.NotNull(rest.MixingFrom);
        Run(state, skeleton, 0.25f);
        // Total mix time is now 0.25 + 0.25 = 0.5 s, the whole MixDuration, so the old entry is
        // released.
        Assert.Null(rest.MixingFrom);
        Assert.Equal(0f, skeleton.FindBone("arm")!.Rotation, 0.01f);
        // The root moves to x 10 over 1 s, and "rest" has played for 0.5 s: 5.
        Assert.Equal(5f, skeleton.FindBone("root")!.X, 0.01f);
        Assert.Equal(["start swing", "event hit@0.25", "event step@0.75", "complete swing", "interrupt swing", "start rest", "end swing", "dispose swing"], log);
    }

    [Fact]
    public void Queued_animations_follow_and_a_cleared_track_ends_everything()
    {
        var data = Data();
        var state = new KinetAnimationState(data);
        Watch(state);
        state.SetAnimation(0, "swing", false);
        state.AddAnimation(0, "rest", true, 0f);
        // Queued behind "rest", which starts at 1 s, so it has not begun when the track is cleared
        // at 1.1 s.
        var never = state.AddAnimation(0, "hide", false, 0f);
        var disposedHandler = 0;
        never.Dispose += _ => disposedHandler++;
        Run(state, new KinetSkeleton(data), 1.1f);
        Assert.Equal("rest", state.GetCurrent(0)!.Animation.Name);
        state.ClearTrack(0);
        state.Update(0.05f);
        Assert.Equal(1, disposedHandler);
        // "swing" ends as soon as "rest" takes over, as no mix is set. "hide" never started and so
        // gets a dispose without start or end.
        Assert.Equal(["start swing", "event hit@0.25", "event step@0.75", "complete swing", "interrupt swing", "end swing", "dispose swing",
            "start rest", "dispose hide", "end rest", "dispose rest"], log);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Attachment_keys_switch_slots_and_the_component_shows_them()
    {
        var texture = new Textures.Texture2D(4, 4);
        var body = Textures.Sprite.FromTexture(texture);
        var hand = Textures.Sprite.FromTexture(texture);
        var data = KinetSkeletonData.Parse(Encoding.UTF8.GetBytes(Json), p => p == "body_sprite" ? body : hand);
        var go = new GameObject("hero");
        var animator = go.AddComponent<KinetAnimator>();
        animator.AnimationName = "hide";
        animator.Loop = false;
        animator.SortingOrder = 10;
        animator.SkeletonData = data;
        // The renderers exist as soon as SkeletonData is set, without stepping a frame; their
        // orders count up from SortingOrder in slot order.
        var renderers = go.GetComponentsInChildren<SpriteRenderer>().OrderBy(r => r.SortingOrder).ToArray();
        Assert.Equal(["body", "hand"], renderers.Select(r => r.GameObject.Name));
        Assert.Equal([10, 11], renderers.Select(r => r.SortingOrder));
        Assert.Same(hand, renderers[1].Sprite);
        // Bones become nested objects under KinetRoot, and a slot's object hangs from its bone.
        Assert.Equal("KinetRoot/root/arm/hand", Path(renderers[1].Transform, go.Transform));
        // 12 frames of 0.05 s reach 0.6 s, past the key at 0.5 s that clears the hand.
        Host.StepFrames(12);
        Assert.Null(renderers[1].Sprite);
        Assert.Same(body, renderers[0].Sprite);

        var copy = EngineObject.Instantiate(go);
        // Two, not four: the clone must not end up with a second set beside the children it
        // copied.
        Assert.Equal(2, copy.GetComponentsInChildren<SpriteRenderer>().Length);
    }

    /// <summary>
    /// Joins names from below root down to t. t must lie under root, or the walk runs past the
    /// topmost parent.
    /// </summary>
    private static string Path(Transform t, Transform root) => t == root ? "" : (t.Parent == root ? t.Name : Path(t.Parent!, root) + "/" + t.Name);

    [Theory]
    [InlineData("""{ "bones": [] }""", "no bones")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""", "parent 'b'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "unknown bone 'x'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "events": [ { "name": "boom" } ] } } }""", "unknown event 'boom'")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "wide" } ] }""", "'x' is not a number")]
    [InlineData("""{ "bones": [ """, "skeleton")]
    public void Bad_skeletons_are_refused_with_the_reason(string json, string reason)
    {
        // Even the JSON that breaks off midway has to surface as exactly InvalidDataException,
        // since Assert.Throws rejects derived types.
        var e = Assert.Throws<InvalidDataException>(() => KinetSkeletonData.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_bundle_asset_of_kind_kinet_loads_with_its_sprites()
    {
        var png = new Textures.Texture2D(2, 2).EncodeToPNG();
        var bytes = new AssetBundleWriter("anim/hero.unity3d")
            .AddAsset("body_sprite.png", Templates.TemplateAssetKinds.Sprite, png)
            .AddAsset("hand_sprite.png", Templates.TemplateAssetKinds.Sprite, png)
            .AddAsset("hero.json", KinetAssetKind.Name, Encoding.UTF8.GetBytes(Json))
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var data = bundle.LoadAsset<KinetSkeletonData>("hero.json")!;
        Assert.Equal("hero", data.Name);
        // The attachment names "hand_sprite" while the asset is "hand_sprite.png", so the lookup
        // has to work without the extension.
        Assert.NotNull(data.Attachments["hand"]);
        Assert.Equal(["swing", "rest", "hide"], data.Animations.Select(a => a.Name));
        bundle.Unload(true);
    }
}
