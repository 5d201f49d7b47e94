/*
 * Checks the facade's manager registry, the routing of messages to commands and views, the
 * start-up command and the Main component. Tests create a KernelWorld before they fetch
 * VelmorAppFacade.Instance or Controller.Instance, because those instances belong to the engine
 * world that is current at that moment. Managers live as components on the world's GameManager
 * object, so a result from the facade can be compared with what GetComponent finds there. The
 * nested helpers record what the kernel hands out, and the assertions read those records
 * afterwards.
 */
using Velmor;

namespace VelmorFramework.Tests;

public class FacadeTests
{
    /// <summary>
    /// Republishes the accessors inherited from VelmorManager as public properties, so that a test
    /// can read what a manager sees of its siblings.
    /// </summary>
    private sealed class ProbeManager : VelmorManager
    {
        public Component? Thread => ThreadManager;
        public TimerManager? Timer => TimerManager;
        public MultiThreadManager? Threads => MultiThreadManager;
    }

    private sealed class RecordingView : IView
    {
        /// <summary>
        /// Holds names alone, in order of arrival, so one equality check covers which messages
        /// came, how often and in what sequence.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnMessage(IMessage message) => Heard.Add(message.Name);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered as a type and the test holds no instance to
        /// ask. The list therefore outlives a KernelWorld and has to be cleared before use.
        /// </summary>
        public static readonly List<object?> Bodies = new();
        public override void Execute(IMessage message) => Bodies.Add(message.Body);
    }

    [Fact]
    public void Registering_a_name_twice_keeps_the_first_component()
    {
        using var world = new KernelWorld();
        var facade = VelmorAppFacade.Instance;

        var first = facade.AddManager<TimerManager>(ManagerName.Timer);
        var second = facade.AddManager<TimerManager>(ManagerName.Timer);

        Assert.Same(first, second);
        // The same reference from both calls would not rule out a spare component left on the
        // object, so the components are counted as well.
        Assert.Single(world.GameManager!.GetComponents<TimerManager>());
        Assert.Same(first, facade.GetManager<TimerManager>(ManagerName.Timer));
    }

    [Fact]
    public void Unknown_names_yield_nothing_and_other_types_raise_invalid_cast()
    {
        using var world = new KernelWorld();
        var facade = VelmorAppFacade.Instance;
        facade.AddManager<TimerManager>(ManagerName.Timer);

        // A free name gives null, while a taken name asked for with the wrong type throws.
        // AddManager follows the same rule, because the name Timer already belongs to a
        // TimerManager that cannot be returned as an UpdateManager.
        Assert.Null(facade.GetManager<TimerManager>("NoSuchManager"));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<UpdateManager>(ManagerName.Timer));
        Assert.Throws<InvalidCastException>(() => facade.AddManager<UpdateManager>(ManagerName.Timer));
    }

    [Fact]
    public void Adding_a_manager_without_the_root_object_names_the_missing_object()
    {
        using var world = new KernelWorld(withGameManager: false);

        var e = Assert.Throws<InvalidOperationException>(
            () => VelmorAppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        // The quotes are part of the check: the message has to cite the object's name, not just
        // mention a missing object.
        Assert.Contains("\"GameManager\"", e.Message);
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_and_frees_the_name()
    {
        using var world = new KernelWorld();
        var facade = VelmorAppFacade.Instance;
        var timer = facade.AddManager<TimerManager>(ManagerName.Timer);

        facade.RemoveManager(ManagerName.Timer);
        // The frame step gives the engine the chance to carry out the destruction before the state
        // is checked.
        world.Step();

        // The variable still holds its reference, so this passes through the engine type's own ==
        // operator, which treats a destroyed component as null. Assert.Null would test the bare
        // reference and fail.
        Assert.True(timer == null);
        Assert.Null(facade.GetManager<TimerManager>(ManagerName.Timer));
        // Removing a name that is already free must pass without an exception.
        facade.RemoveManager(ManagerName.Timer);
    }

    [Fact]
    public void Start_up_registers_this_kernel_s_managers_in_the_fixed_order_once()
    {
        using var world = new KernelWorld();
        var facade = VelmorAppFacade.Instance;
        // The START_UP command is registered with the fresh facade and gone after the first
        // StartUp. That is what makes the second call below a no-op.
        Assert.True(facade.HasCommand(NotiConst.START_UP));

        facade.StartUp();

        Assert.False(facade.HasCommand(NotiConst.START_UP));
        var names = facade.ManagerNames;
        string[] ours = [ManagerName.MultiThread, ManagerName.Update, ManagerName.Timer, ManagerName.ObjectPool];
        Assert.All(ours, name => Assert.Contains(name, names));
        // Whatever other slots are filled, registration follows the fixed start-up order.
        var positions = names.Select(n => Array.IndexOf(StartUpCommand.RegistrationOrder, n)).ToArray();
        // IndexOf gives -1 for a name outside the fixed order. This check is needed beside the
        // next one, since a leading -1 would still count as sorted. Gaps are allowed: positions 0,
        // 2, 3 pass, while 2, 0, 3 fail.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.True(Tweens.IsInitialized);
        Assert.False(Tweens.DefaultRecyclable);
        Assert.True(Tweens.UseSafeMode);
        Assert.Equal(LogBehaviour.ErrorsOnly, Tweens.LogBehaviour);

        // The component count is compared along with the names, because a repeated start-up could
        // attach a component without registering a new name for it.
        int components = world.GameManager!.GetComponents<Component>().Length;
        facade.StartUp();
        Assert.Equal(names, facade.ManagerNames);
        Assert.Equal(components, world.GameManager.GetComponents<Component>().Length);
    }

    [Fact]
    public void Manager_accessors_find_siblings_by_name_and_the_thread_manager_is_absent()
    {
        using var world = new KernelWorld();
        VelmorAppFacade.Instance.StartUp();
        // The probe is attached straight to the root object and has no name in the facade; its
        // accessors have to work without one.
        var probe = world.GameManager!.AddComponent<ProbeManager>();

        Assert.Null(probe.Thread);
        Assert.Same(VelmorAppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer), probe.Timer);
        Assert.Same(world.GameManager.GetComponent<MultiThreadManager>(), probe.Threads);
    }

    [Fact]
    public void A_command_takes_the_message_and_its_views_are_not_called()
    {
        using var world = new KernelWorld();
        var facade = VelmorAppFacade.Instance;
        var view = new RecordingView();
        // View and command share the name Ping, so the first send shows which one takes
        // precedence: the command gets body 42 and the view hears nothing.
        Controller.Instance.RegisterViewCommand(view, ["Ping"]);
        facade.RegisterCommand("Ping", typeof(RecordingCommand));
        RecordingCommand.Bodies.Clear();

        facade.SendMessageCommand("Ping", 42);
        Assert.Equal([42], RecordingCommand.Bodies);
        Assert.Empty(view.Heard);

        // With the command gone, the same name falls through to the view. Bodies still holds its
        // one entry, which shows that the second message did not reach the command too.
        facade.RemoveMultiCommand("Ping");
        facade.SendMessageCommand("Ping");
        Assert.Equal(["Ping"], view.Heard);
        Assert.Single(RecordingCommand.Bodies);
    }

    [Fact]
    public void Views_hear_their_names_in_registration_order_until_removed()
    {
        using var world = new KernelWorld();
        var controller = Controller.Instance;
        var order = new List<string>();
        var first = new RecordingView();
        var second = new RecordingView();
        controller.RegisterViewCommand(first, ["A"]);
        controller.RegisterViewCommand(second, ["A", "B"]);
        // This view already listens to A. Registering it again adds B but does not double A: the
        // first send of A puts one entry in its list, not two.
        controller.RegisterViewCommand(first, ["A", "B"]);

        VelmorAppFacade.Instance.SendMessageCommand("A");
        VelmorAppFacade.Instance.SendMessageCommand("B");
        // The removal lies between two sends of A, so the second view ends with A, B while the
        // first goes on to a third entry.
        controller.RemoveViewCommand(second, ["A", "B"]);
        VelmorAppFacade.Instance.SendMessageCommand("A");
        // A name without command or view must be ignored without an exception.
        VelmorAppFacade.Instance.SendMessageCommand("Nobody");

        Assert.Equal(["A", "B", "A"], first.Heard);
        Assert.Equal(["A", "B"], second.Heard);
    }

    /// <summary>
    /// A null body or type is printed as the word null, not left blank. The expected strings also
    /// fix the spacing: a space follows the first colon but not the other two.
    /// </summary>
    [Theory]
    [InlineData("Open", 7, null, "Notification Name: Open\nBody:7\nType:null")]
    [InlineData("Open", null, "ui", "Notification Name: Open\nBody:null\nType:ui")]
    public void A_message_reads_as_name_body_and_type(string name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    [Fact]
    public void Main_starts_the_client_and_reports_the_resolution_before_the_first_frame()
    {
        using var world = new KernelWorld();
        world.GameManager!.AddComponent<Main>();

        // Checked before any Step, so adding the component must itself run the start-up, and this
        // line has to come ahead of all other entries of type Log.
        Assert.Equal("Game Started", world.EngineTexts(LogType.Log).First());
        Assert.NotNull(VelmorAppFacade.Instance.GetManager<MultiThreadManager>(ManagerName.MultiThread));

        world.Step();
        // The expected text is built from the current Screen values, so the test does not depend
        // on a certain display size. Three spaces separate the two pairs of numbers.
        var display = Screen.CurrentResolution;
        Assert.Contains($"当前分辨率{Screen.Width} x {Screen.Height}   {display.Width} x {display.Height}",
            world.EngineTexts(LogType.Log));
    }
}
