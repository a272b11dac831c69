/*
 * Checks how the controller routes a message by name: to the registered command type, which it
 * creates when the message arrives, or else to the views that registered the name. Each command
 * and view notes its run in the shared list Ran, so the tests can compare both what ran and in
 * which order. The nested classes at the end are the commands and views used for this.
 */
using Corvane;

namespace Corvane.Tests.Framework;

public sealed class ControllerTests
{
    private readonly TestController _controller = new();

    /// <summary>
    /// Static because the controller creates commands from their type alone, leaving no way to hand
    /// them a list. The constructor clears it, since xUnit builds a new instance for each test but
    /// statics stay.
    /// </summary>
    private static readonly List<string> Ran = [];

    public ControllerTests() => Ran.Clear();

    [Fact]
    public void A_second_registration_of_a_name_replaces_the_command_type()
    {
        _controller.RegisterCommand("Go", typeof(FirstCommand));
        _controller.RegisterCommand("Go", typeof(SecondCommand));
        _controller.ExecuteCommand(new Message("Go"));
        Assert.Equal(["second"], Ran);
    }

    [Fact]
    public void A_name_with_a_command_never_reaches_the_views()
    {
        var view = new RecordingView("v");
        _controller.RegisterViewCommand(view, ["Go"]);
        _controller.RegisterCommand("Go", typeof(FirstCommand));
        _controller.ExecuteCommand(new Message("Go"));
        Assert.Equal(["first"], Ran);
        _controller.RemoveCommand("Go");
        _controller.ExecuteCommand(new Message("Go"));
        // The view was registered all along, yet it receives the message only once the command is
        // removed.
        Assert.Equal(["first", "v:Go"], Ran);
    }

    [Fact]
    public void Views_are_called_in_the_order_they_were_first_registered()
    {
        RecordingView a = new("a"), b = new("b"), c = new("c");
        _controller.RegisterViewCommand(b, ["X"]);
        _controller.RegisterViewCommand(a, ["Y"]);
        _controller.RegisterViewCommand(c, ["X"]);
        // The view a first registered second, for Y. Adding X later keeps that place, so it is
        // called between b and c. Y is already in its list and is not repeated, which gives Y, X.
        _controller.RegisterViewCommand(a, ["X", "Y"]);
        _controller.ExecuteCommand(new Message("X"));
        Assert.Equal(["b:X", "a:X", "c:X"], Ran);
        Assert.Equal(["Y", "X"], _controller.NamesOf(a));
    }

    [Fact]
    public void A_view_removing_one_name_keeps_the_other_and_stays_registered_with_none()
    {
        var view = new RecordingView("v");
        _controller.RegisterViewCommand(view, ["A", "B"]);
        _controller.RemoveViewCommand(view, ["A"]);
        _controller.ExecuteCommand(new Message("A"));
        _controller.ExecuteCommand(new Message("B"));
        Assert.Equal(["v:B"], Ran);
        _controller.RemoveViewCommand(view, ["B"]);
        // The lookup still finds the view, now with an empty list, so removing its last name does
        // not remove its entry.
        Assert.Equal([], _controller.NamesOf(view));
    }

    [Fact]
    public void A_name_nobody_handles_does_nothing_and_is_not_kept()
    {
        // The message goes out before the view registers, and it is not delivered afterwards.
        _controller.ExecuteCommand(new Message("UpdateMessage", "early"));
        var view = new RecordingView("v");
        _controller.RegisterViewCommand(view, ["UpdateMessage"]);
        Assert.Empty(Ran);
    }

    [Fact]
    public void A_type_that_is_not_a_command_is_created_and_dropped_and_one_without_a_plain_constructor_fails()
    {
        _controller.RegisterCommand("Plain", typeof(NotACommand));
        _controller.ExecuteCommand(new Message("Plain"));
        // The constructor ran, so the type is checked only after the object exists, and a type
        // that is not a command raises no error.
        Assert.Equal(["created"], Ran);
        _controller.RegisterCommand("NoCtor", typeof(NeedsArgument));
        // Registering the type succeeds; the missing constructor comes to light only when the
        // message is executed.
        Assert.Throws<MissingMethodException>(() => _controller.ExecuteCommand(new Message("NoCtor")));
    }

    [Fact]
    public void A_command_may_send_further_messages()
    {
        _controller.RegisterCommand("Outer", typeof(ResendCommand));
        _controller.RegisterCommand("Inner", typeof(FirstCommand));
        // Static for the same reason as Ran: the command is created without arguments.
        ResendCommand.Target = _controller;
        _controller.ExecuteCommand(new Message("Outer"));
        // Inner is executed from within Outer, so the controller must allow a nested call while a
        // command is running.
        Assert.Equal(["resend", "first"], Ran);
    }

    /// <summary>
    /// A null body prints as the word null, and the type passed as kind does not appear in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null, "Notification Name: A\nBody:null")]
    [InlineData("text", "Notification Name: A\nBody:text")]
    [InlineData(12, "Notification Name: A\nBody:12")]
    public void Message_prints_its_name_and_body_but_not_its_type(object? body, string expected) =>
        Assert.Equal(expected, new Message("A", body, "kind").ToString());

    [Fact]
    public void Message_constructors_leave_omitted_parts_absent()
    {
        var m = new Message("A");
        Assert.Null(m.Body);
        Assert.Null(m.Type);
        Assert.Null(new Message("A", 1).Type);
    }

    [Fact]
    public void Controller_Instance_is_one_object_even_under_concurrent_first_use()
    {
        var seen = new IController[16];
        // Each iteration writes its own array slot, so the threads need no lock, and the
        // comparison waits until Parallel.For has returned.
        Parallel.For(0, seen.Length, i => seen[i] = Controller.Instance);
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    /// <summary>
    /// Subclassing gives the tests access to the controller's map from views to names.
    /// </summary>
    private sealed class TestController : Controller
    {
        public List<string> NamesOf(IView view) => m_viewCmdMap[view];
    }

    private sealed class RecordingView(string name) : IView
    {
        public void OnMessage(IMessage message) => Ran.Add(name + ":" + message.Name);
    }

    private sealed class FirstCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Ran.Add("first");
    }

    private sealed class SecondCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Ran.Add("second");
    }

    private sealed class ResendCommand : ControllerCommand
    {
        public static IController? Target;

        public override void Execute(IMessage message)
        {
            Ran.Add("resend");
            Target!.ExecuteCommand(new Message("Inner"));
        }
    }

    private sealed class NotACommand
    {
        public NotACommand() => Ran.Add("created");
    }

    /// <summary>
    /// The primary constructor means that no parameterless one exists, which is what makes creating
    /// it by type fail.
    /// </summary>
    private sealed class NeedsArgument(int x) : ControllerCommand
    {
        public int X => x;
    }
}
