using SalonChain.Game.Core.States;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Core;

public sealed class StateBehaviourTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly Actor m_actor;
    private readonly List<string> m_log;

    public StateBehaviourTests()
    {
        m_actor = m_ctx.engine.CreateObject("Actor").AddComponent<Actor>();
        m_log = m_actor.log;
        m_actor.OnStateChange += (actor, oldState, newState) => m_log.Add($"change {oldState?.Name ?? "none"}>{newState.Name}");
    }

    public void Dispose() => m_ctx.Dispose();

    private class Logged : IState
    {
        public List<string> Log => SO<Actor>()!.log;

        public string Name => GetType().Name;

        public override void OnStateEnter() => Log.Add("enter " + Name);

        public override void OnStateExit() => Log.Add("exit " + Name);

        public override void OnUpdate() => Log.Add("update " + Name);

        public override void OnLateUpdate() => Log.Add("late " + Name);
    }

    private sealed class A : Logged
    {
    }

    private sealed class B : Logged
    {
        public bool jumpToAOnUpdate;

        public override void OnUpdate()
        {
            base.OnUpdate();
            if (jumpToAOnUpdate)
            {
                SO<Actor>()!.ChangeState<A>();
            }
        }
    }

    private sealed class EntersC : Logged
    {
        public override void OnStateEnter()
        {
            base.OnStateEnter();
            SO<Actor>()!.ChangeState<C>();
        }
    }

    private sealed class C : Logged
    {
    }

    private sealed class NotRegistered : IState
    {
    }

    private sealed class Actor : IStateBehaviour<Actor>
    {
        public List<string> log = new();

        protected override Dictionary<Type, IState> CreateStates() => new()
        {
            [typeof(A)] = new A(),
            [typeof(B)] = new B(),
            [typeof(C)] = new C(),
            [typeof(EntersC)] = new EntersC(),
        };

        protected override void OnAwake() => log.Add("awake");

        protected override void OnUpdate() => log.Add("actor update");

        protected override void OnLateUpdate() => log.Add("actor late");
    }

    [Fact]
    public void Activation_creates_states_owned_by_the_actor_with_no_current_state()
    {
        Assert.Equal(new[] { "awake" }, m_log);
        Assert.Null(m_actor.CurrentState);
        Assert.All(m_actor.States.Values, s => Assert.Same(m_actor, s.StateObject));
    }

    [Fact]
    public void The_first_change_exits_nothing_and_a_second_exits_before_it_enters()
    {
        m_actor.ChangeState<A>();
        Assert.Null(m_actor.LastState);
        m_actor.ChangeState<B>();

        Assert.Equal(new[] { "awake", "enter A", "change none>A", "exit A", "enter B", "change A>B" }, m_log);
        Assert.Equal(typeof(B), m_actor.CurrentState);
        Assert.Equal(typeof(A), m_actor.LastState);
    }

    [Fact]
    public void Requesting_the_current_state_again_does_nothing_and_keeps_its_clock()
    {
        m_actor.ChangeState<A>();
        m_ctx.Tick(30);
        m_log.Clear();

        m_actor.ChangeState<A>();

        Assert.DoesNotContain(m_log, e => e.StartsWith("enter", StringComparison.Ordinal) || e.StartsWith("change", StringComparison.Ordinal));
        Assert.Equal(0.5f, m_actor.TimeInCurrentState, 3);
        m_actor.ChangeState<B>();
        Assert.Equal(0f, m_actor.TimeInCurrentState);
    }

    [Fact]
    public void The_state_runs_before_the_actor_and_a_state_changed_in_update_first_runs_next_frame()
    {
        m_actor.ChangeState<B>();
        ((B)m_actor.States[typeof(B)]).jumpToAOnUpdate = true;
        m_log.Clear();

        m_ctx.Tick();
        Assert.Equal(new[] { "update B", "exit B", "enter A", "change B>A", "actor update", "late A", "actor late" }, m_log);

        m_log.Clear();
        m_ctx.Tick();
        Assert.Equal(new[] { "update A", "actor update", "late A", "actor late" }, m_log);
    }

    [Fact]
    public void A_change_requested_on_enter_runs_nested_and_the_outer_change_then_finishes()
    {
        m_actor.ChangeState<EntersC>();

        Assert.Equal(new[] { "awake", "enter EntersC", "exit EntersC", "enter C", "change EntersC>C", "change none>EntersC" }, m_log);
        Assert.Equal(typeof(C), m_actor.CurrentState);
    }

    [Fact]
    public void An_unregistered_state_is_logged_and_fails_leaving_no_current_state()
    {
        m_actor.ChangeState<A>();

        Assert.Throws<InvalidOperationException>(() => m_actor.ChangeState<NotRegistered>());

        Assert.Null(m_actor.CurrentState);
        Assert.Equal(typeof(A), m_actor.LastState);
        Assert.True(m_ctx.engine.Log.Contains("No state find for type - NotRegistered! Check if the state is added to dict!", LogLevel.Error));
    }

    [Fact]
    public void A_state_asked_for_its_owner_as_another_type_fails()
    {
        var state = m_actor.States[typeof(A)];
        Assert.Throws<InvalidCastException>(() => state.SO<Stage>());
        Assert.Null(new A().SO<Actor>());
    }

    private sealed class Stage : AStateBehaviour
    {
        public List<string> handled = new();

        protected override void HandleStateChanged(State oldState, State newState) => handled.Add($"{oldState}>{newState}");
    }

    [Fact]
    public void Enumerated_states_handle_then_announce_and_setting_announces_nothing()
    {
        var stage = m_ctx.engine.CreateObject("Stage").AddComponent<Stage>();
        var announced = new List<string>();
        stage.OnStateChange += (s, o, n) => announced.Add($"{o}>{n}");

        stage.SetState(AStateBehaviour.State.HIDDEN);
        stage.ChangeState(AStateBehaviour.State.AVAILABLE);
        stage.ChangeState(AStateBehaviour.State.AVAILABLE);
        stage.SetState(AStateBehaviour.State.AVAILABLE_FOR_UNLOCK);

        Assert.Equal(new[] { "NONE>HIDDEN", "HIDDEN>AVAILABLE", "AVAILABLE>AVAILABLE_FOR_UNLOCK" }, stage.handled);
        Assert.Equal(new[] { "HIDDEN>AVAILABLE" }, announced);
        Assert.Equal(AStateBehaviour.State.HIDDEN, new GameObject(m_ctx.engine).AddComponent<Stage>().StartingState);
    }
}
