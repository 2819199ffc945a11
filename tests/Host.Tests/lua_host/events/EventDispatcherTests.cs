/*
 * Checks how the event dispatcher adds, calls and removes callbacks under enum ids, with none to
 * three arguments. The callbacks write to one shared list, and the tests compare that list, order
 * included, with what the dispatches should have produced. xUnit creates the class anew for each
 * test, so a test begins with its own dispatcher and an empty list.
 */
using Host.LuaHost.Events;

namespace Host.Tests.LuaHost.Events;

public class EventDispatcherTests
{
    private enum GameEvent { Start, Score, Move }

    /// <summary>Shows the table, so that a test can see ids leave it.</summary>
    private sealed class Dispatcher : EventDispatcher
    {
        /// <summary>
        /// A null table gives null, which is not equal to true, so it counts as not holding the id.
        /// </summary>
        public bool Holds(GameEvent id) => eventTable?.ContainsKey(id) == true;
    }

    private readonly Dispatcher _dispatcher = new();
    private readonly List<string> _calls = new();

    private void Started() => _calls.Add("start");

    [Fact]
    public void One_callback_added_twice_runs_once_per_dispatch()
    {
        _dispatcher.addEventListener(GameEvent.Start, Started);
        // Both conversions of Started give delegates equal in target and method, so the second add
        // can be recognised as a repeat. Two dispatches then leave two entries, not four.
        _dispatcher.addEventListener(GameEvent.Start, Started);

        _dispatcher.dispatchEvent(GameEvent.Start);
        _dispatcher.dispatchEvent(GameEvent.Start);

        Assert.Equal(["start", "start"], _calls);
    }

    [Fact]
    public void A_callback_of_other_arguments_than_the_ids_callbacks_is_ignored_and_their_dispatch_calls_nothing()
    {
        _dispatcher.addEventListener(GameEvent.Start, Started);
        // The id already holds a callback without arguments, so this one is not taken. The
        // dispatch with 5 then finds no match, and the one without arguments still reaches
        // Started.
        _dispatcher.addEventListener<GameEvent, int>(GameEvent.Start, n => _calls.Add("one " + n));

        _dispatcher.dispatchEvent(GameEvent.Start, 5);
        Assert.Empty(_calls);
        _dispatcher.dispatchEvent(GameEvent.Start);
        Assert.Equal(["start"], _calls);
    }

    [Fact]
    public void Each_kind_of_callback_gets_its_arguments_in_order_and_only_from_a_dispatch_of_those_types()
    {
        _dispatcher.addEventListener<GameEvent, int>(GameEvent.Score, n => _calls.Add($"score {n}"));
        _dispatcher.addEventListener<GameEvent, float, float>(GameEvent.Move, (x, y) => _calls.Add($"move {x} {y}"));
        // The value 7 has no name in the enum; an id does not need one.
        _dispatcher.addEventListener<GameEvent, string, int, bool>((GameEvent)7, (a, b, c) => _calls.Add($"three {a} {b} {c}"));

        _dispatcher.dispatchEvent(GameEvent.Score, 3);
        _dispatcher.dispatchEvent(GameEvent.Score, "3");
        _dispatcher.dispatchEvent(GameEvent.Score);
        _dispatcher.dispatchEvent(GameEvent.Move, 1f, 2f);
        // The type arguments are inferred as int and int, and no widening to float takes place, so
        // the move callback stays silent.
        _dispatcher.dispatchEvent(GameEvent.Move, 1, 2);
        _dispatcher.dispatchEvent((GameEvent)7, "a", 1, true);
        // An id of another type with the same number is another id.
        _dispatcher.dispatchEvent(1, 3);

        Assert.Equal(["score 3", "move 1 2", "three a 1 True"], _calls);
    }

    [Fact]
    public void Removing_the_last_callback_of_an_id_removes_the_id_and_a_removal_of_another_kind_changes_nothing()
    {
        // The delegates are kept in variables because removal needs an equal delegate, and a
        // second lambda with the same text would not be equal.
        CallBack<int> scored = n => _calls.Add($"score {n}");
        CallBack<int> counted = n => _calls.Add($"count {n}");
        _dispatcher.addEventListener(GameEvent.Score, scored);
        _dispatcher.addEventListener(GameEvent.Score, counted);

        // Started takes no arguments while the id holds int callbacks, so this removal has to
        // leave both in place.
        _dispatcher.removeEventListener(GameEvent.Score, Started);
        _dispatcher.removeEventListener(GameEvent.Score, scored);
        _dispatcher.dispatchEvent(GameEvent.Score, 1);
        Assert.Equal(["count 1"], _calls);
        Assert.True(_dispatcher.Holds(GameEvent.Score));

        _dispatcher.removeEventListener(GameEvent.Score, counted);
        Assert.False(_dispatcher.Holds(GameEvent.Score));
        _dispatcher.dispatchEvent(GameEvent.Score, 2);
        Assert.Equal(["count 1"], _calls);

        // Once empty, the id takes a callback of any kind again.
        _dispatcher.addEventListener(GameEvent.Score, Started);
        _dispatcher.dispatchEvent(GameEvent.Score);
        Assert.Equal(["count 1", "start"], _calls);
    }

    [Fact]
    public void A_callback_that_removes_itself_during_a_dispatch_lets_the_others_of_that_dispatch_run()
    {
        // The variable is declared first so that the lambda can name itself; it is assigned before
        // the first dispatch runs.
        CallBack? once = null;
        once = () =>
        {
            _calls.Add("once");
            _dispatcher.removeEventListener(GameEvent.Start, once!);
        };
        _dispatcher.addEventListener(GameEvent.Start, once);
        _dispatcher.addEventListener(GameEvent.Start, Started);

        _dispatcher.dispatchEvent(GameEvent.Start);
        _dispatcher.dispatchEvent(GameEvent.Start);

        Assert.Equal(["once", "start", "start"], _calls);
    }
}
