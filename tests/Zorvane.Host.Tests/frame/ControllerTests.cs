/*
 * Checks how a named message finds its receiver: a command class registered for the name, or else
 * the views registered for it. Registrations go in through the controller or the facade and
 * messages go out through the facade, and both work on the same state. Delivery has finished when
 * the send call returns, so the tests assert straight after it. Commands are registered as types
 * and created by the code under test, so they report through static lists, while views are plain
 * objects that the test holds.
 */
using Zorvane.Host.Frame;

namespace Zorvane.Host.Tests.Frame;

public sealed class ControllerTests : HostTestBase
{
    private sealed class RecordingView : IView
    {
        public List<string> Received { get; } = [];

        public void OnMessage(IMessage message) => Received.Add(message.Name);
    }

    private sealed class CountingCommand : ICommand
    {
        /// <summary>
        /// Static because the test never gets hold of the command instance. OtherCommand writes
        /// here too, and the prefixes A and B tell which class ran.
        /// </summary>
        public static List<string> Executed { get; } = [];

        public void Execute(IMessage message) => Executed.Add("A:" + message.Name);
    }

    private sealed class OtherCommand : ICommand
    {
        public void Execute(IMessage message) => CountingCommand.Executed.Add("B:" + message.Name);
    }

    /// <summary>
    /// The static list outlives a test, so it is emptied before each one. The base constructor has
    /// already reset the facade by then.
    /// </summary>
    public ControllerTests() => CountingCommand.Executed.Clear();

    [Fact]
    public void CommandTakesPrecedenceOverViewsOfTheSameName()
    {
        var view = new RecordingView();
        // The view is registered first, so the command wins by its kind and not by coming earlier.
        Controller.Instance.RegisterViewCommand(view, ["Ping"]);
        Controller.Instance.RegisterCommand("Ping", typeof(CountingCommand));

        AppFacade.Instance.SendMessageCommand("Ping");

        Assert.Equal(["A:Ping"], CountingCommand.Executed);
        Assert.Empty(view.Received);
    }

    [Fact]
    public void SecondCommandClassReplacesTheFirst()
    {
        AppFacade.Instance.RegisterCommand("DispatchMessage", typeof(CountingCommand));
        AppFacade.Instance.RegisterCommand("DispatchMessage", typeof(OtherCommand));

        AppFacade.Instance.SendMessageCommand("DispatchMessage");

        // A single entry shows that the second registration replaced the first and was not added
        // to it.
        Assert.Equal(["B:DispatchMessage"], CountingCommand.Executed);
    }

    [Fact]
    public void EachNotificationGetsAFreshCommandInstance()
    {
        AppFacade.Instance.RegisterCommand("N", typeof(InstanceCountingCommand));
        // The constructor clears only CountingCommand's list, so this one is emptied here.
        InstanceCountingCommand.Instances.Clear();

        AppFacade.Instance.SendMessageCommand("N");
        AppFacade.Instance.SendMessageCommand("N");

        // The class does not override Equals, so Distinct compares references, and a reused
        // instance would count once.
        Assert.Equal(2, InstanceCountingCommand.Instances.Distinct().Count());
    }

    private sealed class InstanceCountingCommand : ICommand
    {
        public static List<object> Instances { get; } = [];

        public void Execute(IMessage message) => Instances.Add(this);
    }

    [Fact]
    public void ViewRegisteredTwiceReceivesOnceAndNothingAfterRemoval()
    {
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, ["Tick"]);
        // Registering the same pair again must not add a second delivery: one send gives one
        // "Tick".
        Controller.Instance.RegisterViewCommand(view, ["Tick"]);

        AppFacade.Instance.SendMessageCommand("Tick");
        Assert.Equal(["Tick"], view.Received);

        Controller.Instance.RemoveViewCommand(view, ["Tick"]);
        AppFacade.Instance.SendMessageCommand("Tick");
        // The list is unchanged after the second send, so the removed view got nothing. One
        // removal is enough although the view was registered twice.
        Assert.Equal(["Tick"], view.Received);

        // The view stays known: registering again reuses its (now empty) list.
        Controller.Instance.RegisterViewCommand(view, ["Tock"]);
        AppFacade.Instance.SendMessageCommand("Tock");
        Assert.Equal(["Tick", "Tock"], view.Received);
    }

    [Fact]
    public void ViewsReceiveInRegistrationOrderAndUnknownNamesAreDropped()
    {
        var order = new List<string>();
        var first = new CallbackView(() => order.Add("first"));
        var second = new CallbackView(() => order.Add("second"));
        Controller.Instance.RegisterViewCommand(first, ["X"]);
        Controller.Instance.RegisterViewCommand(second, ["X", "Y"]);

        AppFacade.Instance.SendMessageCommand("X");
        // No command or view has this name; the send must return quietly and add nothing to the
        // order.
        AppFacade.Instance.SendMessageCommand("Nobody");

        Assert.Equal(["first", "second"], order);
    }

    private sealed class CallbackView(Action onMessage) : IView
    {
        public void OnMessage(IMessage message) => onMessage();
    }

    [Fact]
    public void CommandMaySendFurtherNotifications()
    {
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, ["Inner"]);
        // The command sends "Inner" from inside its own Execute, so the second message is
        // delivered while the first send is still running.
        AppFacade.Instance.RegisterCommand("Outer", typeof(ForwardingCommand));

        AppFacade.Instance.SendMessageCommand("Outer");

        Assert.Equal(["Inner"], view.Received);
    }

    private sealed class ForwardingCommand : ICommand
    {
        public void Execute(IMessage message) => AppFacade.Instance.SendMessageCommand("Inner");
    }

    [Fact]
    public void MultiCommandRegistrationAndRemoval()
    {
        AppFacade.Instance.RegisterMultiCommand(typeof(CountingCommand), "A", "B");
        Assert.True(AppFacade.Instance.HasCommand("A"));
        Assert.True(AppFacade.Instance.HasCommand("B"));

        // Removing a name that was never registered must do nothing and not throw, and the other
        // names are still removed.
        AppFacade.Instance.RemoveMultiCommand("A", "B", "never-registered");

        Assert.False(AppFacade.Instance.HasCommand("A"));
        Assert.False(AppFacade.Instance.HasCommand("B"));
    }

    [Theory]
    [InlineData("Alone", null, null, "Notification Name: Alone\nBody:null\nType:null")]
    [InlineData("WithBody", "payload", null, "Notification Name: WithBody\nBody:payload\nType:null")]
    [InlineData("Full", 42, "kind", "Notification Name: Full\nBody:42\nType:kind")]
    public void MessageText(string name, object? body, string? type, string expected)
    {
        // Picks the constructor with the fewest arguments that carries the given values, so each
        // overload is covered. A part left out must print as "null": "Alone" shows it for both
        // body and type.
        var message = type != null ? new Message(name, body, type) : body != null ? new Message(name, body) : new Message(name);
        Assert.Equal(expected, message.ToString());
    }
}
