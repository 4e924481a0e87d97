/*
 * Puts a fake activity behind the static AndroidBridge.Activity, opens handles with
 * CurrentActivity and calls through them. A handle counts in AndroidBridge.OpenHandles until it is
 * disposed, and the count must return to zero even after a failed call. Bad arguments, results of
 * the wrong type and a missing activity must all surface as ActivityCallException.
 */
using Zorvane.Engine.Platform;

namespace Zorvane.Engine.Tests.Platform;

public sealed class ActivityBridgeTests : EngineTest
{
    private sealed class FakeActivity : IAndroidActivity
    {
        public readonly List<(string, object?[])> Calls = [];

        public object? Call(string method, object?[] args)
        {
            // Recorded before the answer is chosen, so a call that throws is listed too.
            Calls.Add((method, args));
            return method switch
            {
                "Number" => 7,
                "Text" => "seven",
                "Nothing" => null,
                _ => throw new InvalidOperationException("no " + method),
            };
        }
    }

    [Fact]
    public void Every_call_releases_its_handle_whatever_happens()
    {
        var activity = new FakeActivity();
        AndroidBridge.Activity = activity;
        using (var h = AndroidBridge.CurrentActivity())
        {
            Assert.Equal(1, AndroidBridge.OpenHandles);
            Assert.Equal(7, h.CallInt("Number", "a", 1, true, 2.5));
        }
        using (var h = AndroidBridge.CurrentActivity())
            Assert.Equal("seven", h.CallString("Text"));
        // A null result is read as an empty string, not as an error.
        using (var h = AndroidBridge.CurrentActivity())
            Assert.Equal("", h.CallString("Nothing"));
        var failed = Assert.Throws<ActivityCallException>(() =>
        {
            // The using disposes the handle while the exception passes through, and the activity's
            // own exception arrives as an ActivityCallException.
            using var h = AndroidBridge.CurrentActivity();
            h.Call("Missing");
        });
        Assert.Contains("Missing", failed.Message);
        Assert.Equal(0, AndroidBridge.OpenHandles);
        Assert.Equal(["a", 1, true, 2.5], activity.Calls[0].Item2);
    }

    [Theory]
    [InlineData("Number", "string")]
    [InlineData("Text", "int")]
    public void A_result_of_the_wrong_kind_is_an_error(string method, string wanted)
    {
        AndroidBridge.Activity = new FakeActivity();
        using var h = AndroidBridge.CurrentActivity();
        Assert.Throws<ActivityCallException>(() => { if (wanted == "int") h.CallInt(method); else h.CallString(method); });
    }

    [Fact]
    public void Only_the_bridge_kinds_are_passed_and_no_activity_is_an_error()
    {
        var activity = new FakeActivity();
        AndroidBridge.Activity = activity;
        using (var h = AndroidBridge.CurrentActivity())
        {
            Assert.Throws<ActivityCallException>(() => h.Call("Nothing", 1L));
            // The array is written out because a bare null would be taken as the whole params
            // array, not as one null argument.
            Assert.Throws<ActivityCallException>(() => h.Call("Nothing", new object?[] { null }));
        }
        // Both arguments were refused before the activity was called.
        Assert.Empty(activity.Calls);
        AndroidBridge.Activity = null;
        Assert.Throws<ActivityCallException>(() => AndroidBridge.CurrentActivity());
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }
}
