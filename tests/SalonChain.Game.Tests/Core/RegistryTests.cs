/*
 * Checks how the long-lived host, the scene registry and the singleton bases create, find and
 * forget their instances. Nested manager types write their callbacks into a shared static log, so
 * a test can compare the order in which the engine called them. HostBuilder receives manager types
 * rather than objects, which is why the tests reach the instances through GetManager or the static
 * Instance properties. The constructor empties the log and Dispose releases the engine context, so
 * a test starts without entries from the one before.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Core;

public sealed class RegistryTests : IDisposable
{
    /// <summary>
    /// Static because the managers are created from their types and have no reference to the
    /// running test; xUnit builds a new test object per test, so the constructor has to clear it.
    /// </summary>
    private static readonly List<string> s_log = new();

    private readonly CoreTestContext m_ctx = new();

    public RegistryTests()
    {
        s_log.Clear();
    }

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// Left unsealed so that DerivedManager can inherit it, which lets a test tell an exact-type
    /// lookup from one that accepts a base class.
    /// </summary>
    public class FirstManager : Component, IVorlanManager
    {
        public int inits;

        public void Init()
        {
            inits++;
            s_log.Add("init " + GetType().Name);
        }
    }

    public sealed class DerivedManager : FirstManager
    {
    }

    public sealed class SecondManager : Component, IVorlanManager
    {
        public void Init() => s_log.Add("init " + GetType().Name);
    }

    public class SceneManagerA : Component, IManager
    {
        /// <summary>
        /// Nullable elements, because an event whose payload is not a level arrives here as null.
        /// </summary>
        public List<HCLevelConfig?> loaded = new();

        public void OnAwake() => s_log.Add("awake " + GetType().Name);

        public void OnLevelLoaded(HCLevelConfig? levelConfig)
        {
            loaded.Add(levelConfig);
            s_log.Add("loaded " + GetType().Name);
        }
    }

    public sealed class SceneManagerB : SceneManagerA
    {
    }

    private sealed record SalonConfig : HCLevelConfig
    {
    }

    private sealed class Panel : SingletonMB<Panel>
    {
    }

    private sealed class SerializedPanel : SerializedSingletonMB<SerializedPanel>
    {
    }

    /// <summary>
    /// Counts Setup calls, so that creating the instance twice or setting it up again on a later
    /// access would show.
    /// </summary>
    private sealed class Persistent : SingletonInstance<Persistent>
    {
        public int setups;

        protected override void Setup() => setups++;
    }

    [Fact]
    public void The_host_initialises_once_in_list_order_and_looks_managers_up_by_exact_type()
    {
        // Only DerivedManager is registered, so asking for its base FirstManager or for the
        // interface must give null even though the object is assignable to both.
        var host = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(SecondManager), typeof(DerivedManager) });

        Assert.Equal(new[] { "init SecondManager", "init DerivedManager" }, s_log);
        Assert.Same(host, VorlanSDK.Instance);
        Assert.NotNull(host.GetManager<DerivedManager>());
        Assert.Null(host.GetManager<FirstManager>());
        Assert.Null(host.GetManager<IVorlanManager>());
        Assert.False(host.TryGetManager<FirstManager>(out var none));
        Assert.Null(none);
        Assert.True(host.HasManager<SecondManager>());
        Assert.Equal(1, host.GetManager<DerivedManager>()!.inits);
        Assert.Null(host.GetGameController<GameLevelManager>());
    }

    [Fact]
    public void Two_managers_of_one_type_stop_the_set_up()
    {
        Assert.Throws<ArgumentException>(() => HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(SecondManager), typeof(SecondManager) }));
    }

    [Fact]
    public void A_second_host_destroys_itself_before_its_managers_run()
    {
        var first = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(FirstManager) });
        // The scene builder makes a second host while the first is alive. The log must still hold
        // a single init line, so the newcomer has to go before its managers are initialised.
        m_ctx.engine.Scenes.Register(0, "Boot", _ => HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(FirstManager) }));
        m_ctx.engine.Scenes.LoadScene(0);
        m_ctx.Tick();

        Assert.Same(first, VorlanSDK.Instance);
        Assert.Single(m_ctx.engine.FindObjectsOfType<VorlanSDK>());
        Assert.Equal(new[] { "init FirstManager" }, s_log);
        // The surviving host belongs to a scene with build index -1, not to scene 0, so loading
        // scene 0 does not take it away.
        Assert.Equal(-1, first.gameObject.scene!.buildIndex);
    }

    [Fact]
    public void A_persistent_singleton_is_found_or_created_once_and_forgotten_by_a_reset()
    {
        var created = Persistent.Instance;
        Assert.Equal("Persistent", created.gameObject.name);
        Assert.Same(created, Persistent.Instance);
        Assert.Equal(1, created.setups);

        SingletonRegistry.ResetAll();
        // The engine is assigned again after the reset, before the next Instance access has to
        // search it for the live object.
        SingletonRegistry.engine = m_ctx.engine;
        // After a reset the live object is found again rather than duplicated.
        Assert.Same(created, Persistent.Instance);

        // With the object destroyed, the next access has nothing to find and must create a new
        // instance.
        m_ctx.engine.DestroyImmediate(created.gameObject);
        Assert.NotSame(created, Persistent.Instance);
    }

    [Fact]
    public void A_scene_singleton_is_only_found_warns_about_duplicates_and_forgets_destroyed_instances() =>
        AssertSceneSingletonRules<Panel>();

    [Fact]
    public void The_serialised_scene_singleton_follows_the_same_rules() => AssertSceneSingletonRules<SerializedPanel>();

    /// <summary>
    /// Runs the same steps for both scene singleton bases; the constraint holds for SerializedPanel
    /// too because its base is itself a SingletonMB of that type.
    /// </summary>
    private void AssertSceneSingletonRules<T>() where T : SingletonMB<T>, new()
    {
        // Unlike Persistent, a scene singleton is not created on demand, so an empty scene gives
        // null.
        Assert.Null(SingletonMB<T>.Instance);
        var first = m_ctx.engine.CreateObject("p1").AddComponent<T>();
        var second = m_ctx.engine.CreateObject("p2").AddComponent<T>();

        Assert.Same(first, SingletonMB<T>.Instance);
        Assert.True(m_ctx.engine.Log.Contains("There is more than one manager of this type in this scene : " + typeof(T).Name, LogLevel.Warning));

        // Destroying the registered instance must make the lookup move on to the remaining one
        // instead of returning the dead object.
        m_ctx.engine.DestroyImmediate(first.gameObject);
        Assert.Same(second, SingletonMB<T>.Instance);
        SingletonMB<T>.SetActive(false);
        Assert.False(second.gameObject.activeSelf);
        // Hidden is not gone: the registered instance stays until it is destroyed.
        Assert.Same(second, SingletonMB<T>.Instance);
    }

    [Fact]
    public void The_scene_registry_wakes_in_order_and_forwards_level_loads_until_it_is_inactive()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager) });
        var bus = VorlanSDK.Instance.GetManager<EventManager>()!;
        var registry = HostBuilder.CreateSceneRegistry(m_ctx.engine, new[] { typeof(SceneManagerB), typeof(SceneManagerA) });
        Assert.Equal(new[] { "awake SceneManagerB", "awake SceneManagerA" }, s_log);
        Assert.Same(registry, GameManager.Instance);
        Assert.Null(registry.GetManager<IManager>());

        var config = new SalonConfig();
        bus.TriggerEvent(Bindings.Events.OnLevelLoaded, config);
        // A payload of another type is still forwarded, but as null, so the managers are told of
        // two loads here.
        bus.TriggerEvent(Bindings.Events.OnLevelLoaded, "not a level");
        var a = registry.GetManager<SceneManagerA>()!;
        Assert.Equal(new HCLevelConfig?[] { config, null }, a.loaded);
        // Skips the two awake entries and takes the two from the first event, which shows that
        // forwarding follows the list order, B before A.
        Assert.Equal(new[] { "loaded SceneManagerB", "loaded SceneManagerA" }, s_log.Skip(2).Take(2));

        // With its object inactive the registry stops forwarding, so the count stays at the two
        // loads received before.
        registry.gameObject.SetActive(false);
        bus.TriggerEvent(Bindings.Events.OnLevelLoaded, config);
        Assert.Equal(2, a.loaded.Count);
    }
}
