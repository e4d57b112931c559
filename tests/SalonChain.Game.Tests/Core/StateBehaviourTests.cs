/*
 * Tests two kinds of state machine: one whose states are objects looked up by type, and one whose
 * states are enum values. Most tests drive an actor whose states, own callbacks and change notices
 * append to one shared list, so an assertion on that list checks the order of calls as well as
 * their presence. The constructor builds a fresh engine context and actor for each test, and
 * Dispose releases the context. Tests usually clear the list after setup so that the expected
 * entries start at the change under test.
 */
using SalonChain.Game.Core.States;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Core;

public sealed class StateBehaviourTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly Actor m_actor;
    /// <summary>
    /// The same list instance as the actor's own log, so tests empty it with Clear; assigning a new
    /// list to the actor would leave this field reading the old one.
    /// </summary>
    private readonly List<string> m_log;

    public StateBehaviourTests()
    {
        // Adding the component already runs OnAwake, so "awake" is in the log before any test body
        // starts.
        m_actor = m_ctx.engine.CreateObject("Actor").AddComponent<Actor>();
        m_log = m_actor.log;
        // The old state is null on the first change, which is written as "none", giving entries
        // such as "change none>A" and then "change A>B".
        m_actor.OnStateChange += (actor, oldState, newState) => m_log.Add($"change {oldState?.Name ?? "none"}>{newState.Name}");
    }

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// Writes each callback to the owner's log under the name of the concrete class, so subclasses
    /// need no code of their own to be told apart. An instance without an owner can't log, because
    /// SO returns null for it.
    /// </summary>
    private class Logged : IState
    {
        public List<string> Log => SO<Actor>()!.log;

        /// <summary>
        /// GetType gives the runtime type, so an instance of A logs "enter A" and not "enter
        /// Logged".
        /// </summary>
        public string Name => GetType().Name;

        public override void OnStateEnter() => Log.Add("enter " + Name);

        public override void OnStateExit() => Log.Add("exit " + Name);

        public override void OnUpdate() => Log.Add("update " + Name);

        public override void OnLateUpdate() => Log.Add("late " + Name);
    }

    private sealed class A : Logged
    {
    }

    /// <summary>
    /// Can ask for another state from inside its own update, to show what the rest of that frame
    /// does after such a change.
    /// </summary>
    private sealed class B : Logged
    {
        public bool jumpToAOnUpdate;

        public override void OnUpdate()
        {
            // Logging comes first so that "update B" stands ahead of the "exit B" that the change
            // below causes.
            base.OnUpdate();
            if (jumpToAOnUpdate)
            {
                SO<Actor>()!.ChangeState<A>();
            }
        }
    }

    /// <summary>
    /// Asks for C while it is still being entered, so the request arrives before its own change has
    /// been announced.
    /// </summary>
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

    private sealed class ExitsToC : Logged
    {
        /// <summary>
        /// Off by default, so that a test can enter and leave this state without a second request
        /// until it sets the flag.
        /// </summary>
        public bool armed;

        public override void OnStateExit()
        {
            base.OnStateExit();
            if (armed)
            {
                // Cleared before the request, so one arming leads to one request for C.
                armed = false;
                SO<Actor>()!.ChangeState<C>();
            }
        }
    }

    /// <summary>
    /// Missing from the dictionary of Actor, which makes it the target for failing changes. The two
    /// stepping actors further down do register it, as a state that overrides no callback.
    /// </summary>
    private sealed class NotRegistered : IState
    {
    }

    private sealed class Actor : IStateBehaviour<Actor>
    {
        public List<string> log = new();

        /// <summary>
        /// ChangeState finds its target here by type. The instances stay reachable through States,
        /// which lets a test set a flag on the very object that will run.
        /// </summary>
        protected override Dictionary<Type, IState> CreateStates() => new()
        {
            [typeof(A)] = new A(),
            [typeof(B)] = new B(),
            [typeof(C)] = new C(),
            [typeof(EntersC)] = new EntersC(),
            [typeof(ExitsToC)] = new ExitsToC(),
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
        // SO depends on this link: a state reaches the actor's log and ChangeState through
        // StateObject.
        Assert.All(m_actor.States.Values, s => Assert.Same(m_actor, s.StateObject));
    }

    [Fact]
    public void The_first_change_exits_nothing_and_a_second_exits_before_it_enters()
    {
        m_actor.ChangeState<A>();
        Assert.Null(m_actor.LastState);
        m_actor.ChangeState<B>();

        // Each change runs as exit, enter, notice. The first has nothing to exit, so "enter A"
        // follows "awake" directly.
        Assert.Equal(new[] { "awake", "enter A", "change none>A", "exit A", "enter B", "change A>B" }, m_log);
        Assert.Equal(typeof(B), m_actor.CurrentState);
        Assert.Equal(typeof(A), m_actor.LastState);
    }

    [Fact]
    public void Requesting_the_current_state_again_does_nothing_and_keeps_its_clock()
    {
        m_actor.ChangeState<A>();
        // Thirty frames make half a second, the time expected below, so one tick is 1/60 s.
        m_ctx.Tick(30);
        m_log.Clear();

        m_actor.ChangeState<A>();

        Assert.DoesNotContain(m_log, e => e.StartsWith("enter", StringComparison.Ordinal) || e.StartsWith("change", StringComparison.Ordinal));
        // Had the repeated request restarted A, the time would be back at 0. The comparison is to
        // three decimals because the time is summed from frame steps.
        Assert.Equal(0.5f, m_actor.TimeInCurrentState, 3);
        m_actor.ChangeState<B>();
        // No frame passes after the change, so the new state's time is exactly 0.
        Assert.Equal(0f, m_actor.TimeInCurrentState);
    }

    [Fact]
    public void The_state_runs_before_the_actor_and_a_state_changed_in_update_first_runs_next_frame()
    {
        m_actor.ChangeState<B>();
        ((B)m_actor.States[typeof(B)]).jumpToAOnUpdate = true;
        m_log.Clear();

        m_ctx.Tick();
        // B's change completes inside its own update, before the actor's update. The late update
        // of the same frame therefore goes to A, while A's first update has to wait for the next
        // frame.
        Assert.Equal(new[] { "update B", "exit B", "enter A", "change B>A", "actor update", "late A", "actor late" }, m_log);

        m_log.Clear();
        m_ctx.Tick();
        Assert.Equal(new[] { "update A", "actor update", "late A", "actor late" }, m_log);
    }

    // A change asked for inside an exit, an enter or the change notice waits until the change that is
    // running has finished: every entered state is exited once, and the notices come in order.
    [Theory]
    [InlineData("enter", new[] { "enter EntersC", "change none>EntersC", "exit EntersC", "enter C", "change EntersC>C" })]
    [InlineData("exit", new[] { "exit ExitsToC", "enter B", "change ExitsToC>B", "exit B", "enter C", "change B>C" })]
    [InlineData("notice", new[] { "exit A", "enter B", "change A>B", "heard A>B", "exit B", "enter C", "change B>C", "heard B>C" })]
    public void A_change_requested_while_changing_runs_after_that_change_in_order(string askedIn, string[] expected)
    {
        // Each case brings the actor to its starting state, clears the log and makes one change
        // that triggers a second one to C.
        switch (askedIn)
        {
            case "enter":
                m_log.Clear();
                m_actor.ChangeState<EntersC>();
                break;
            case "exit":
                m_actor.ChangeState<ExitsToC>();
                ((ExitsToC)m_actor.States[typeof(ExitsToC)]).armed = true;
                m_log.Clear();
                m_actor.ChangeState<B>();
                break;
            default:
                m_actor.ChangeState<A>();
                m_actor.OnStateChange += (actor, _, newState) =>
                {
                    // Limits the request to the change into B; the notice for C that follows must
                    // not ask again.
                    if (newState == typeof(B))
                    {
                        actor.ChangeState<C>();
                    }
                };
                // Subscribed after the handler that asks for C, so "heard A>B" ahead of "exit B"
                // shows that later listeners get the first notice before the queued change starts.
                m_actor.OnStateChange += (_, oldState, newState) => m_log.Add($"heard {oldState?.Name}>{newState.Name}");
                m_log.Clear();
                m_actor.ChangeState<B>();
                break;
        }

        Assert.Equal(expected, m_log);
        Assert.Equal(typeof(C), m_actor.CurrentState);
        // The "enter" case starts with no state, so it logs two enters and one exit, and 2 - 1 =
        // 1. The other cases start in a state entered before the log was cleared, so their two
        // enters match two exits.
        Assert.Equal(m_log.Count(e => e.StartsWith("enter", StringComparison.Ordinal)) - (askedIn == "enter" ? 1 : 0),
            m_log.Count(e => e.StartsWith("exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_change_drops_the_requests_queued_behind_it_and_the_actor_can_change_again()
    {
        m_actor.ChangeState<ExitsToC>();
        ((ExitsToC)m_actor.States[typeof(ExitsToC)]).armed = true;

        // Leaving the armed state asks for C during a change that then fails. A null current state
        // afterwards shows that C was not entered in its place.
        Assert.Throws<InvalidOperationException>(() => m_actor.ChangeState<NotRegistered>());
        Assert.Null(m_actor.CurrentState);

        // Ends in A only if the failure left neither a change marked as running nor the old
        // request for C in the queue.
        m_actor.ChangeState<A>();
        Assert.Equal(typeof(A), m_actor.CurrentState);
    }

    [Fact]
    public void An_unregistered_state_is_logged_and_fails_leaving_no_current_state()
    {
        m_actor.ChangeState<A>();

        Assert.Throws<InvalidOperationException>(() => m_actor.ChangeState<NotRegistered>());

        Assert.Null(m_actor.CurrentState);
        // The state that was left is still recorded although no new one was entered.
        Assert.Equal(typeof(A), m_actor.LastState);
        Assert.True(m_ctx.engine.Log.Contains("No state find for type - NotRegistered! Check if the state is added to dict!", LogLevel.Error));
    }

    [Fact]
    public void A_state_asked_for_its_owner_as_another_type_fails()
    {
        var state = m_actor.States[typeof(A)];
        // The owner is an Actor, so asking for it as a Stage throws, whereas the ownerless state
        // on the next line gets null without an exception.
        Assert.Throws<InvalidCastException>(() => state.SO<Stage>());
        Assert.Null(new A().SO<Actor>());
    }

    /// <summary>
    /// Records the calls to the override point, which tests compare with the public event to see
    /// which of the two a method reaches.
    /// </summary>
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

        // SetState reaches HandleStateChanged but raises no event; ChangeState does both. The
        // second request for AVAILABLE adds nothing to either list.
        stage.SetState(AStateBehaviour.State.HIDDEN);
        stage.ChangeState(AStateBehaviour.State.AVAILABLE);
        stage.ChangeState(AStateBehaviour.State.AVAILABLE);
        stage.SetState(AStateBehaviour.State.AVAILABLE_FOR_UNLOCK);

        Assert.Equal(new[] { "NONE>HIDDEN", "HIDDEN>AVAILABLE", "AVAILABLE>AVAILABLE_FOR_UNLOCK" }, stage.handled);
        Assert.Equal(new[] { "HIDDEN>AVAILABLE" }, announced);
        // The first transition above started from NONE, so StartingState is a separate setting and
        // not the state held at that point.
        Assert.Equal(AStateBehaviour.State.HIDDEN, new GameObject(m_ctx.engine).AddComponent<Stage>().StartingState);
    }

    private sealed class Steps : IState
    {
        public override void OnFixedUpdate() => SO<StepsInAState>()!.log.Add("fixed");
    }

    // One state with a fixed-step callback is enough for the actor to be stepped.
    private sealed class StepsInAState : IStateBehaviour<StepsInAState>
    {
        public List<string> log = new();

        protected override Dictionary<Type, IState> CreateStates() => new()
        {
            [typeof(NotRegistered)] = new NotRegistered(),
            [typeof(Steps)] = new Steps(),
        };
    }

    /// <summary>
    /// The opposite case: the callback is in the actor class, and its only state has none.
    /// </summary>
    private sealed class StepsItself : IStateBehaviour<StepsItself>
    {
        public int steps;

        protected override Dictionary<Type, IState> CreateStates() => new() { [typeof(NotRegistered)] = new NotRegistered() };

        protected override void OnFixedUpdate() => steps++;
    }

    [Fact]
    public void Only_actors_with_a_fixed_step_callback_in_their_class_or_a_state_are_stepped()
    {
        var profile = m_ctx.engine.Profile;
        profile.enabled = true;
        var inState = m_ctx.engine.CreateObject("InState").AddComponent<StepsInAState>();
        var itself = m_ctx.engine.CreateObject("Itself").AddComponent<StepsItself>();
        // Only the current state gets callbacks, so Steps has to be entered. The other actor is
        // left without a state and must still be stepped through its own override.
        inState.ChangeState<Steps>();
        m_ctx.Tick(10);

        Assert.Contains("fixed", inState.log);
        Assert.True(itself.steps > 0);
        // The plain actor's states have nothing to do in a fixed step: it is not walked at all.
        Assert.DoesNotContain(profile.Rows(), r => r.what.Contains("FixedUpdate " + nameof(Actor) + "\0", StringComparison.Ordinal) || r.what == "  FixedUpdate " + nameof(Actor));
        // Uses the same label format as the check above, so that check can't pass merely because
        // the row text has changed.
        Assert.Contains(profile.Rows(), r => r.what == "  FixedUpdate " + nameof(StepsInAState));
    }
}
