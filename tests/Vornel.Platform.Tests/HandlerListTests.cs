/*
 * Checks an event's handler list when handlers are added and removed, also while a raise is under
 * way. Source exposes the list as an ordinary event, and Listener writes what it hears into a
 * shared list, so the order of calls can be compared as text.
 */
using Vornel.Platform;

namespace Vornel.Platform.Tests;

public class HandlerListTests
{
    sealed class Source
    {
        HandlerList<Action<string>> handlers;

        public event Action<string>? Happened
        {
            add => handlers.Add(value);
            remove => handlers.Remove(value);
        }

        /// <summary>
        /// The text is passed through Raise as an argument, so the static lambda captures nothing.
        /// </summary>
        public void Raise(string what) => handlers.Raise(what, static (handler, what) => handler(what));
    }

    sealed class Listener(List<string> heard, string name)
    {
        public void Hear(string what) => heard.Add(name + ":" + what);
    }

    [Fact]
    public void A_raise_calls_the_handlers_there_were_when_it_began_in_the_order_they_were_added()
    {
        var heard = new List<string>();
        var source = new Source();
        var a = new Listener(heard, "a");
        var b = new Listener(heard, "b");
        var late = new Listener(heard, "late");
        source.Happened += a.Hear;
        // A handler between a and b lets go of b and brings in a late one: b still hears this raise, the late one the next.
        source.Happened += what =>
        {
            // Acts on the first raise only; otherwise the second would add the late listener
            // again.
            if (what != "1")
                return;
            source.Happened -= b.Hear;
            source.Happened += late.Hear;
        };
        source.Happened += b.Hear;

        source.Raise("1");
        source.Raise("2");

        Assert.Equal(["a:1", "b:1", "a:2", "late:2"], heard);
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_handler_and_nothing_for_one_never_added()
    {
        var heard = new List<string>();
        var source = new Source();
        var a = new Listener(heard, "a");
        var b = new Listener(heard, "b");
        source.Happened += a.Hear;
        source.Happened += b.Hear;
        source.Happened += a.Hear;
        // The list is a, b, a, and the last a goes. Removing the first one instead would leave b,
        // a, and the order heard below would be reversed.
        source.Happened -= a.Hear;
        source.Happened -= new Listener(heard, "stranger").Hear;
        source.Happened -= null;

        source.Raise("x");

        Assert.Equal(["a:x", "b:x"], heard);
    }

    /// <summary>
    /// A change made during a raise must not alter who is called until the outermost raise has
    /// ended. Here a is removed during "outer", yet still hears "inner" and then "outer"; by
    /// "after" it is gone.
    /// </summary>
    [Fact]
    public void A_raise_inside_a_raise_calls_the_outer_ones_handlers_and_the_removals_wait_for_the_outer_one_to_end()
    {
        var heard = new List<string>();
        var source = new Source();
        var a = new Listener(heard, "a");
        source.Happened += what =>
        {
            if (what == "outer")
            {
                source.Happened -= a.Hear;
                source.Raise("inner");
            }
        };
        source.Happened += a.Hear;

        source.Raise("outer");
        source.Raise("after");

        Assert.Equal(["a:inner", "a:outer"], heard);
    }
}
