/*
 * Fixes how Controller routes a message: a command type registered under the message's name is
 * instantiated and run, and without one the views listed under that name hear it in registration
 * order. Each RecordingView keeps its own list, while RecordingCommand and RelayCommand use static
 * fields, because the controller creates them and the tests hold no instance beforehand. The
 * remaining tests cover the text form of Message and the parameter list of NotiData.
 */
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Tests.Messaging;

public sealed class ControllerTests
{
    private readonly Controller controller = new();

    /// <summary>
    /// The static lists outlive a test, so they are emptied before each one. xUnit runs the tests
    /// of one class one after another, so clearing is enough and no lock is needed.
    /// </summary>
    public ControllerTests()
    {
        RecordingCommand.Heard.Clear();
        RecordingCommand.Instances.Clear();
    }

    [Fact]
    public void A_command_shadows_the_views_of_its_name()
    {
        var view = new RecordingView();
        // The view registers first, so the command has to win because it is a command and not
        // because it came earlier.
        controller.RegisterViewCommand(view, ["Ping"]);
        controller.RegisterCommand("Ping", typeof(RecordingCommand));

        controller.ExecuteCommand(new Message("Ping", 7));

        Assert.Equal(["Ping"], RecordingCommand.Heard);
        Assert.Empty(view.Heard);
    }

    [Fact]
    public void Every_message_gets_a_fresh_command_and_a_later_registration_replaces_the_first()
    {
        // If this first registration stayed in force, Heard would remain empty, since only
        // RecordingCommand writes to it.
        controller.RegisterCommand("Ping", typeof(ControllerCommand));
        controller.RegisterCommand("Ping", typeof(RecordingCommand));
        controller.ExecuteCommand(new Message("Ping"));
        controller.ExecuteCommand(new Message("Ping"));

        Assert.True(controller.HasCommand("Ping"));
        Assert.Equal(["Ping", "Ping"], RecordingCommand.Heard);
        // The list keeps both instances alive, so two distinct entries mean that a second object
        // was made rather than the first reused.
        Assert.Equal(2, RecordingCommand.Instances.Distinct().Count());
    }

    [Fact]
    public void Views_hear_each_message_once_in_registration_order()
    {
        var order = new List<string>();
        var first = new RecordingView("first", order);
        var second = new RecordingView("second", order);
        // Neither the repeated "A" here nor registering it again below may add a second entry; the
        // third call adds only "B".
        controller.RegisterViewCommand(first, ["A", "A"]);
        controller.RegisterViewCommand(second, ["A"]);
        controller.RegisterViewCommand(first, ["A", "B"]);

        controller.ExecuteCommand(new Message("A"));
        controller.ExecuteCommand(new Message("B"));
        controller.ExecuteCommand(new Message("Nobody"));

        // Message A reaches first and then second, B reaches first alone, and Nobody reaches no
        // view and raises no error.
        Assert.Equal(["first", "second", "first"], order);
        Assert.Equal(["A", "B"], first.Heard);
    }

    [Fact]
    public void Removal_takes_only_the_names_the_view_holds_and_keeps_its_place()
    {
        var order = new List<string>();
        var first = new RecordingView("first", order);
        var second = new RecordingView("second", order);
        // "A" is given twice, so one removal has to be enough to silence first for it.
        controller.RegisterViewCommand(first, ["A", "A", "B"]);
        controller.RegisterViewCommand(second, ["A"]);

        // A name the view does not hold, and on the next line a view the controller has never
        // seen, are both passed over without error and leave second in place.
        controller.RemoveViewCommand(first, ["A", "Unheld"]);
        controller.RemoveViewCommand(new RecordingView(), ["A"]);
        controller.ExecuteCommand(new Message("A"));
        controller.ExecuteCommand(new Message("B"));

        // Emptied or not, the view stays known: registering it again keeps it ahead of later views.
        controller.RemoveViewCommand(first, ["B"]);
        controller.RegisterViewCommand(first, ["C"]);
        controller.RegisterViewCommand(second, ["C"]);
        controller.ExecuteCommand(new Message("C"));

        // The entries come from A (second), B (first) and then C (first, second).
        Assert.Equal(["second", "first", "first", "second"], order);
    }

    [Fact]
    public void A_command_may_send_messages_while_it_runs()
    {
        var view = new RecordingView();
        controller.RegisterViewCommand(view, ["Echo"]);
        controller.RegisterCommand("Relay", typeof(RelayCommand));
        // The controller creates the command without arguments, so the target travels in a static
        // field, which must be set before the message is sent.
        RelayCommand.Target = controller;

        // Relay sends Echo from inside Execute, on the same thread, so ExecuteCommand must be
        // re-entrant: no lock or table it uses may block or break the nested call.
        controller.ExecuteCommand(new Message("Relay"));

        Assert.Equal(["Echo"], view.Heard);
    }

    [Fact]
    public void Messages_from_many_threads_reach_the_view()
    {
        var view = new RecordingView();
        controller.RegisterViewCommand(view, ["Tick"]);

        // Each of the 200 turns registers a view under a name of its own and then sends Tick, so
        // the controller's tables change while other threads dispatch. A lost or doubled delivery
        // would move the count away from 200.
        Parallel.For(0, 200, i =>
        {
            controller.RegisterViewCommand(new RecordingView(), ["Tick" + i]);
            controller.ExecuteCommand(new Message("Tick"));
        });

        Assert.Equal(200, view.Count);
    }

    [Fact]
    public void A_type_that_cannot_be_made_is_refused_when_registered()
    {
        // The refusal comes at registration, not when the first message arrives, and it must leave
        // nothing behind under the name.
        var error = Assert.Throws<ArgumentException>(() => controller.RegisterCommand("Bad", typeof(NeedsArgumentCommand)));

        Assert.Contains("parameterless constructor", error.Message);
        Assert.False(controller.HasCommand("Bad"));
    }

    [Theory]
    [InlineData(null, null, "Notification Name: X\nBody:null\nType:null")]
    [InlineData(42, "t", "Notification Name: X\nBody:42\nType:t")]
    public void The_text_form_shows_name_body_and_type(object? body, string? type, string expected) =>
        Assert.Equal(expected, new Message("X", body, type).ToString());

    /// <summary>
    /// A null parameter gives an empty list rather than a list holding null, so readers of evParams
    /// need no null check.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("a.txt", 1)]
    public void NotiData_holds_only_a_present_parameter(string? param, int count)
    {
        var data = new NotiData(NotiConst.UPDATE_DOWNLOAD, param);

        Assert.Equal(count, data.evParams.Count);
        Assert.DoesNotContain(null, data.evParams);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        public static readonly List<string> Heard = [];
        public static readonly List<RecordingCommand> Instances = [];

        public override void Execute(IMessage message)
        {
            Heard.Add(message.Name);
            Instances.Add(this);
        }
    }

    private sealed class RelayCommand : ControllerCommand
    {
        public static Controller? Target;

        public override void Execute(IMessage message) => Target!.ExecuteCommand(new Message("Echo"));
    }

    /// <summary>
    /// The primary constructor is the only one, so the type has no parameterless constructor to be
    /// created with.
    /// </summary>
    private sealed class NeedsArgumentCommand(int value) : ControllerCommand
    {
        public int Value => value;
    }

    /// <summary>
    /// Views given the same order list write their labels into it, which shows the sequence across
    /// views; Heard shows only what one view received.
    /// </summary>
    private sealed class RecordingView(string label = "", List<string>? order = null) : IView
    {
        private int count;

        public List<string> Heard { get; } = [];

        public int Count => Volatile.Read(ref count);

        public void OnMessage(IMessage message)
        {
            Interlocked.Increment(ref count);
            // The parallel test calls this from several threads, and List is not made for
            // concurrent writes. The order list is written outside this lock, so pass it only
            // where messages come from one thread.
            lock (Heard)
            {
                Heard.Add(message.Name);
            }

            order?.Add(label);
        }
    }
}
