/*
 * Describes the event bus in MessengerComponent: handlers are registered under a numeric id, and
 * SendEvent calls them in order and collects one result for each that returns. The handlers below
 * write to m_Calls, so the order and number of calls can be compared as text. The constructor
 * installs a capturing log helper, through which a handler's InvalidOperationException is
 * observed. The last test covers the pooled MessengerInfo, which is cleared on release.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class MessengerTests : IDisposable
{
    private const uint Id = 7;
    private readonly EngineFixture m_Engine = new();
    private readonly List<string> m_Calls = new();
    private readonly CapturingLogHelper m_Log = new();
    private readonly MessengerComponent m_Bus;

    public MessengerTests()
    {
        FrameworkLog.SetLogHelper(m_Log);
        m_Bus = new SceneObject("Framework").AddComponent<MessengerComponent>();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Joining a null sender to a string adds nothing, so a send without a sender is noted as "A:".
    /// </summary>
    private void A(object? sender) => m_Calls.Add("A:" + sender);

    private void B(object? sender) => m_Calls.Add("B:" + sender);

    private void C(object? sender) => m_Calls.Add("C:" + sender);

    /// <summary>
    /// Notes the call before it throws, so the list proves that it ran. The braces in the message
    /// check that the log text is not treated as a format string.
    /// </summary>
    private void FailsWithState(object? sender)
    {
        m_Calls.Add("F");
        throw new InvalidOperationException("not now {0}");
    }

    /// <summary>
    /// Writes no note, so an empty call list afterwards means that the handler registered behind it
    /// did not run.
    /// </summary>
    private void FailsOtherwise(object? sender) => throw new FormatException("bad");

    [Fact]
    public void Unregistered_id_returns_empty_and_calls_nothing()
    {
        Assert.Null(m_Bus.SendEvent(Id, "x"));
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Handlers_run_in_registration_order_with_one_empty_result_each()
    {
        m_Bus.RegisterEvent(Id, A);
        m_Bus.RegisterEvent(Id, B);
        m_Bus.RegisterEvent(Id, C);

        var result = Assert.IsType<List<object?>>(m_Bus.SendEvent(Id, "s"));

        Assert.Equal(["A:s", "B:s", "C:s"], m_Calls);
        // Handlers return nothing, so the list holds one null for each: its length tells how many
        // ran to the end.
        Assert.Equal(3, result.Count);
        Assert.All(result, Assert.Null);
    }

    [Fact]
    public void Registering_twice_calls_twice_and_removing_once_leaves_one()
    {
        m_Bus.RegisterEvent(Id, A);
        m_Bus.RegisterEvent(Id, A);
        m_Bus.SendEvent(Id);
        Assert.Equal(["A:", "A:"], m_Calls);

        m_Calls.Clear();
        // The method name makes a new delegate here, but delegates are equal when target and
        // method are equal, so the registered one is found. One call removes one occurrence.
        m_Bus.UnRegisterEvent(Id, A);
        m_Bus.SendEvent(Id);
        Assert.Equal(["A:"], m_Calls);
    }

    [Fact]
    public void Removing_the_last_occurrence_keeps_the_earlier_order()
    {
        m_Bus.RegisterEvent(Id, A);
        m_Bus.RegisterEvent(Id, B);
        m_Bus.RegisterEvent(Id, A);
        // From A, B, A the later A goes, which leaves A, B. C was not registered, so removing it
        // changes nothing.
        m_Bus.UnRegisterEvent(Id, A);
        m_Bus.UnRegisterEvent(Id, C);
        m_Bus.SendEvent(Id);
        Assert.Equal(["A:", "B:"], m_Calls);
    }

    [Fact]
    public void Removing_the_only_handler_leaves_an_empty_entry_and_a_new_one_takes_over()
    {
        m_Bus.RegisterEvent(Id, A);
        m_Bus.UnRegisterEvent(Id, A);
        // With no handler left the result is null, not an empty list, the same as for an id that
        // was not registered.
        Assert.Null(m_Bus.SendEvent(Id));

        m_Bus.RegisterEvent(Id, B);
        m_Bus.SendEvent(Id);
        Assert.Equal(["B:"], m_Calls);
    }

    [Fact]
    public void Changes_made_during_a_send_take_effect_from_the_next_send()
    {
        // Declared before the lambda is assigned so that the lambda can refer to itself when it
        // unregisters.
        RegistFunction? self = null;
        self = s =>
        {
            m_Calls.Add("self");
            m_Bus.UnRegisterEvent(Id, self!);
            m_Bus.RegisterEvent(Id, C);
        };
        m_Bus.RegisterEvent(Id, self);
        m_Bus.RegisterEvent(Id, B);

        // The running send keeps to the handlers it started with: self and B run, giving two
        // results, and the added C does not. The next send has B and C, because self is gone and C
        // was appended.
        var first = (List<object?>)m_Bus.SendEvent(Id)!;
        Assert.Equal(["self", "B:"], m_Calls);
        Assert.Equal(2, first.Count);

        m_Calls.Clear();
        m_Bus.SendEvent(Id);
        Assert.Equal(["B:", "C:"], m_Calls);
    }

    [Fact]
    public void Invalid_operation_failure_is_logged_and_the_send_goes_on()
    {
        m_Bus.RegisterEvent(Id, FailsWithState);
        m_Bus.RegisterEvent(Id, B);
        m_Bus.RegisterEvent(Id, C);

        var result = (List<object?>)m_Bus.SendEvent(Id, 1)!;

        Assert.Equal(["F", "B:1", "C:1"], m_Calls);
        // Three handlers ran but the failing one adds no result, so two remain and positions in
        // the list no longer match the order of registration.
        Assert.Equal(2, result.Count);
        var line = Assert.Single(m_Log.Lines);
        Assert.Equal(FrameworkLogLevel.Error, line.Level);
        Assert.Equal("Failed " + nameof(FailsWithState) + "  Error : not now {0}", line.Text);
    }

    [Fact]
    public void Any_other_failure_ends_the_send_and_reaches_the_sender()
    {
        m_Bus.RegisterEvent(Id, FailsOtherwise);
        m_Bus.RegisterEvent(Id, B);

        // Unlike an InvalidOperationException, this one is neither caught nor logged, and B behind
        // it is skipped.
        Assert.Throws<FormatException>(() => m_Bus.SendEvent(Id));
        Assert.Empty(m_Calls);
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void Removing_from_an_unknown_id_creates_no_entry()
    {
        m_Bus.UnRegisterEvent(Id, A);
        Assert.Null(m_Bus.SendEvent(Id));

        // An empty handler adds nothing to the list either.
        m_Bus.RegisterEvent(Id + 1, null!);
        Assert.Null(m_Bus.SendEvent(Id + 1));
    }

    [Fact]
    public void Native_call_event_id_is_65536_and_info_clears_every_field()
    {
        Assert.Equal(65536u, EventNameMain.EVENT_NATIVE_CALL_ENGINE);

        // A few fields of different kinds are filled, and the object is read after its release
        // through the reference still held here, to see what the release left. The fixed count of
        // 19 makes the test fail when a public field is added, a reminder that the clearing has to
        // cover it as well.
        var info = ReferencePool.Acquire<MessengerInfo>();
        info.param1 = 1;
        info.param10 = "x";
        info.action2 = () => { };
        info.actionOneParam3 = _ => { };
        info.actionTwoParam1 = (_, _) => { };
        ReferencePool.Release(info);

        var fields = typeof(MessengerInfo).GetFields();
        Assert.Equal(19, fields.Length);
        Assert.All(fields, f => Assert.Null(f.GetValue(info)));
    }
}
