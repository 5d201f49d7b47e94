/*
 * Pins down the rules of the engine's event type: listeners run in the order added, may change the
 * list while it is being invoked, and may throw without stopping the others. Most rules are rows
 * of one table, each a setup and the record expected after invoking with 1 and then 2. The second
 * invoke shows what the first left behind, such as a listener added or removed midway. Separate
 * tests cover the listener count, two arguments and copied controls.
 */
namespace Velmor.Tests.UI;

/// <summary>The listener lists behind every control's events: order, changes made while invoking, failing listeners.</summary>
public sealed class EngineEventTests
{
    public EngineEventTests() => TestWorld.Fresh();

    /// <summary>
    /// One case: a setup that adds listeners to the event (each writes its name and the argument to the record),
    /// then two invokes with 1 and 2; what the record holds afterwards, and how many exceptions were logged.
    /// </summary>
    public static TheoryData<string, Action<IntEvent, List<string>>, string, int> Cases()
    {
        // Each call makes a new delegate that equals no other, even for the same name. A case that
        // removes a listener or adds it twice must therefore keep the delegate in a variable.
        Action<int> Rec(List<string> log, string name) => v => log.Add(name + v);
        return new()
        {
            { "in order of adding", (e, log) => { e.AddListener(Rec(log, "a")); e.AddListener(Rec(log, "b")); }, "a1 b1 a2 b2", 0 },
            { "added twice runs twice", (e, log) => { var a = Rec(log, "a"); e.AddListener(a); e.AddListener(a); }, "a1 a1 a2 a2", 0 },
            { "removed before invoke", (e, log) => { var a = Rec(log, "a"); e.AddListener(a); e.AddListener(Rec(log, "b")); e.RemoveListener(a); }, "b1 b2", 0 },
            { "removing an unknown one changes nothing", (e, log) => { e.AddListener(Rec(log, "a")); e.RemoveListener(Rec(log, "x")); }, "a1 a2", 0 },
            { "remove all", (e, log) => { e.AddListener(Rec(log, "a")); e.RemoveAllListeners(); e.AddListener(Rec(log, "b")); }, "b1 b2", 0 },
            {
                "a listener removed during the invoke is not called afterwards",
                (e, log) =>
                {
                    // c stands last, so it is removed before its turn comes in the first invoke
                    // and never runs. In the second invoke the removal finds nothing and changes
                    // nothing.
                    var c = Rec(log, "c");
                    e.AddListener(v => { log.Add("a" + v); e.RemoveListener(c); });
                    e.AddListener(Rec(log, "b"));
                    e.AddListener(c);
                },
                "a1 b1 a2 b2", 0
            },
            {
                "a listener removing itself runs once",
                (e, log) =>
                {
                    // Declared before it is assigned, so that the lambda can refer to itself when
                    // it runs.
                    Action<int>? self = null;
                    self = v => { log.Add("a" + v); e.RemoveListener(self!); };
                    e.AddListener(self);
                    e.AddListener(Rec(log, "b"));
                },
                "a1 b1 b2", 0
            },
            {
                "a listener added during the invoke waits for the next one",
                (e, log) =>
                {
                    // Lets only the first invoke add a listener. That one is silent for 1 and
                    // first heard for 2, which gives "a1 a2 n2".
                    bool added = false;
                    e.AddListener(v => { log.Add("a" + v); if (!added) { added = true; e.AddListener(Rec(log, "n")); } });
                },
                "a1 a2 n2", 0
            },
            {
                "remove all during the invoke stops the rest",
                (e, log) =>
                {
                    // Clears the list, itself included, so b is never reached and the second
                    // invoke has nothing to call.
                    e.AddListener(v => { log.Add("a" + v); e.RemoveAllListeners(); });
                    e.AddListener(Rec(log, "b"));
                },
                "a1", 0
            },
            {
                "a failing listener is reported and the others still run",
                (e, log) =>
                {
                    e.AddListener(Rec(log, "a"));
                    // Throws in both invokes, hence two logged exceptions, while a and c run each
                    // time.
                    e.AddListener(_ => throw new InvalidOperationException("broken listener"));
                    e.AddListener(Rec(log, "c"));
                },
                "a1 c1 a2 c2", 2
            },
            {
                "an invoke inside a listener reaches every listener too",
                (e, log) =>
                {
                    // The inner invoke runs to its end before the outer one goes on to b: a1, then
                    // a11 b11, then b1. Values from 10 up do not invoke again, which ends the
                    // nesting.
                    e.AddListener(v => { log.Add("a" + v); if (v < 10) e.Invoke(v + 10); });
                    e.AddListener(Rec(log, "b"));
                },
                "a1 a11 b11 b1 a2 a12 b12 b2", 0
            },
        };
    }

    [Theory, MemberData(nameof(Cases))]
    public void Listener_lists(string name, Action<IntEvent, List<string>> setup, string expected, int exceptions)
    {
        // The name only labels the case in the test results.
        _ = name;
        var logged = new List<(string, LogType)>();
        EngineLog.ConsoleOutput = false;
        // Gathers log messages, since a listener's exception is expected in the log and not thrown
        // out of Invoke.
        EngineLog.MessageReceived += (text, _, type) => logged.Add((text, type));
        var e = new IntEvent();
        var log = new List<string>();
        setup(e, log);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(expected, string.Join(" ", log));
        var errors = logged.Where(l => l.Item2 == LogType.Exception).ToList();
        Assert.Equal(exceptions, errors.Count);
        // Passes for an empty list too, so it only bears on the case with the failing listener.
        Assert.All(errors, l => Assert.Contains("broken listener", l.Item1));
    }

    [Fact]
    public void The_count_leaves_out_removed_listeners_while_invoking_and_after()
    {
        var e = new EngineEvent();
        // No count can be -1, so the check also fails if the listener never ran.
        int during = -1;
        Action b = () => { };
        // Reads the count in the middle of the invoke, just after removing a listener whose turn
        // is still to come; it must already be 1, not 2.
        e.AddListener(() => { e.RemoveListener(b); during = e.ListenerCount; });
        e.AddListener(b);
        e.Invoke();
        Assert.Equal(1, during);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void Two_arguments_arrive_in_order()
    {
        var e = new EngineEvent<string, int>();
        var got = new List<string>();
        // Joining text and number gives "row3" only if the arguments come in the order they were
        // passed.
        e.AddListener((s, i) => got.Add(s + i));
        e.Invoke("row", 3);
        Assert.Equal(["row3"], got);
    }

    [Fact]
    public void A_copied_control_does_not_share_its_listeners()
    {
        var go = new SceneObject("b", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Copies through the component and gets the copy's button back. The copy needs its own
        // event with no listeners, or a click on one control would run the other's code.
        var copy = EngineObject.Instantiate(button);
        Assert.NotSame(button.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
    }
}
