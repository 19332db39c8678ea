/*
 * Checks the order in which EventList runs its callbacks and what happens when the list changes,
 * is raised again or throws during a raise. Callbacks write to a shared list of strings, which is
 * then compared with the expected order.
 */
namespace Engine.Tests.Core;

public class EventListTests
{
    [Fact]
    public void Callbacks_run_as_a_delegate_would_and_joining_or_leaving_in_a_raise_counts_from_the_next()
    {
        var seen = new List<string>();
        var list = new EventList();
        Action a = () => seen.Add("a"), b = () => seen.Add("b");
        Action late = () => seen.Add("late");
        Action joiner = () => { seen.Add("joiner"); list.Add(late); list.Remove(b); };
        list.Add(a); list.Add(b); list.Add(a); list.Add(joiner);

        list.Raise(); // b still runs: it left during this raise
        Assert.Equal(new[] { "a", "b", "a", "joiner" }, seen);

        seen.Clear();
        // The first raise left a, a, joiner, late. Removing a takes the later entry and removing
        // joiner leaves a, late.
        list.Remove(a); // the last of the two entries leaves
        list.Remove(joiner);
        list.Raise();
        Assert.Equal(new[] { "a", "late" }, seen);
    }

    [Fact]
    public void A_raise_from_inside_a_callback_runs_the_list_as_it_stands_and_an_exception_stops_the_rest()
    {
        var seen = new List<string>();
        var list = new EventList();
        int depth = 0;
        list.Add(() => { seen.Add("outer" + depth); if (depth++ == 0) list.Raise(); });
        list.Add(() => seen.Add("second"));
        list.Raise();
        // The first callback raises again only at depth 0, so the inner raise runs outer1 and
        // second to the end before the outer one reaches its own second.
        Assert.Equal(new[] { "outer0", "outer1", "second", "second" }, seen);

        seen.Clear();
        var failing = new EventList();
        failing.Add(() => throw new InvalidOperationException("boom"));
        failing.Add(() => seen.Add("after"));
        Assert.Throws<InvalidOperationException>(failing.Raise);
        Assert.Empty(seen);
        failing.Remove(null);
        // Neither the exception nor removing null takes an entry out.
        Assert.Equal(2, failing.Count);
    }
}
