/*
 * Checks how the singleton base classes create, share and replace their instances. Small private
 * subclasses stand for the different kinds: plain objects, components on a shared GameManager
 * object, a behaviour that registers itself, and event dispatchers. The component tests use the
 * runner's scene loop to show what outlives a scene load and what happens after a destruction.
 */
using Engine.Core;
using Host.LuaHost.Events;
using Host.LuaHost.Singletons;

namespace Host.Tests.LuaHost;

public class SingletonTests : LuaTestBase
{
    private sealed class Settings : Singleton<Settings>
    {
        /// <summary>
        /// Counts constructor runs. The increment is interlocked because a broken lock would let
        /// several threads construct at the same time, and a plain increment could then lose one.
        /// </summary>
        public static int Made;
        public Settings() => Interlocked.Increment(ref Made);
    }

    private sealed class Registry : SingletonObject<Registry> { }

    private sealed class Audio : SingletonManager<Audio> { }

    private sealed class Pool : SingletonManager<Pool> { }

    private sealed class Screen : SingletonBehaviour<Screen> { }

    private sealed class Bus : SingletonEventDispatcher<Bus> { }

    private sealed class Battle : SingletonController<Battle> { }

    private enum Signal { Ping }

    [Fact]
    public void The_locked_singleton_is_made_once_even_when_first_read_from_many_threads()
    {
        var seen = new Settings[16];
        // Each iteration writes its own slot, so the array needs no lock; the racing part is the
        // first read of Instance.
        Parallel.For(0, seen.Length, i => seen[i] = Settings.Instance);

        Assert.Equal(1, Settings.Made);
        Assert.All(seen, s => Assert.Same(Settings.Instance, s));
        Assert.Same(Registry.GetInstance(), Registry.GetInstance());
        Assert.Equal("GameManager", SystemGlobalSetting.SCENE_MANAGER);
        Assert.Same(SystemGlobalSetting.Instance, SystemGlobalSetting.Instance);
    }

    [Fact]
    public void Component_singletons_share_one_GameManager_object_that_survives_scene_loads()
    {
        var audio = Audio.Instance;
        var pool = Pool.Instance;

        Assert.Same(audio, Audio.Instance);
        Assert.Same(audio.GameObject, pool.GameObject);
        var manager = audio.GameObject;
        Assert.Equal("GameManager", manager.Name);
        Assert.Equal(System.Numerics.Vector3.One, manager.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, manager.Transform.LocalPosition);
        // Reading Instance again must return the component already there and not add another.
        Assert.Single(manager.GetComponents<Audio>());

        // An ordinary object serves as the control: its destruction proves that the scene change
        // really took place.
        var left = new GameObject("Left");
        Runner.Loop.Scenes.Builder = (_, _) => true;
        Runner.Loop.Scenes.LoadScene("Next");
        // The load takes effect when a frame runs, not within LoadScene.
        Runner.RunFrame();
        Assert.True(left.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Same(audio, Audio.Instance);
    }

    [Fact]
    public void A_component_singleton_goes_on_a_GameManager_the_scene_has_and_is_made_again_after_its_destruction()
    {
        var existing = new GameObject("GameManager");
        var audio = Audio.Instance;
        // The existing object was found by its name, so no second GameManager is made.
        Assert.Same(existing, audio.GameObject);

        // This destroys the component along with its object, so the next read must notice that the
        // held instance is dead and make a new one.
        EngineObject.DestroyImmediate(existing);
        var again = Audio.Instance;
        Assert.NotSame(audio, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal("GameManager", again.GameObject.Name);
    }

    [Fact]
    public void A_behaviour_singleton_is_the_component_from_its_creation_until_Destroy_or_its_destruction()
    {
        // Unlike the manager kind, reading this one creates nothing; it stays null until a
        // component has been added.
        Assert.Null(Screen.GetInstance());
        var first = new GameObject("Screen").AddComponent<Screen>();
        Assert.Same(first, Screen.GetInstance());
        first.Destroy();
        Assert.Null(Screen.GetInstance());

        var second = new GameObject("Screen").AddComponent<Screen>();
        Assert.Same(second, Screen.GetInstance());
        // Destroying the object must clear the instance just as the explicit Destroy call does
        // above.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(Screen.GetInstance());
    }

    [Fact]
    public void Dispatcher_singletons_are_made_once_and_a_controller_holds_the_global_dispatcher()
    {
        Assert.Same(Bus.Instance, Bus.Instance);
        Assert.Same(Battle.Instance, Battle.Instance);
        Assert.Same(EventManager.Instance, Battle.Instance.globalDispatcher);

        var pings = 0;
        CallBack ping = () => pings++;
        // The listener is added through the controller and triggered through EventManager, which
        // works because both are the same dispatcher.
        Battle.Instance.globalDispatcher.addEventListener(Signal.Ping, ping);
        EventManager.Instance.dispatchEvent(Signal.Ping);
        // Removal passes the same delegate that was added. The dispatch after it must not count,
        // so pings stays at 1.
        EventManager.Instance.removeEventListener(Signal.Ping, ping);
        EventManager.Instance.dispatchEvent(Signal.Ping);
        Assert.Equal(1, pings);
    }

    [Fact]
    public void None_of_them_is_shown_to_the_scripts() => Assert.True(Eval<bool>("EventManager == nil and SystemGlobalSetting == nil and EventDispatcher == nil"));
}
