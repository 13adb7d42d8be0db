/*
 * Checks how lists of UiEventDelegate are edited and run through the static UiEventDelegates
 * methods. Callbacks write their names to _ran, so the order of names shows which entries ran and
 * when. xUnit creates a new instance of the class for each test, so both lists start empty.
 */
using Orvan.UI;

namespace Orvan.UI.Tests.Events;

public sealed class EventDelegateTests
{
    private readonly List<string> _ran = new();
    private readonly List<UiEventDelegate> _list = new();

    /// <summary>
    /// Each call returns a new delegate that equals no earlier one, so a test that adds, moves or
    /// removes the same callback keeps it in a variable.
    /// </summary>
    private Action Record(string name) => () => _ran.Add(name);

    [Fact]
    public void Adding_keeps_one_entry_per_callback_and_insert_moves_it()
    {
        Action a = Record("a"), b = Record("b"), c = Record("c");
        UiEventDelegates.Add(_list, a);
        UiEventDelegates.Add(_list, b);
        UiEventDelegates.Add(_list, a, oneShot: true);
        UiEventDelegates.Add(_list, new UiEventDelegate(b));
        UiEventDelegates.Insert(_list, 0, c);
        // The list was a, b and, after the insert at 0, c, a, b. An index past the end counts as
        // the end, so a moves there: c, b, a.
        UiEventDelegates.Insert(_list, 99, a);

        Assert.Equal(["c", "b", "a"], _list.Select(e => { e.Execute(); return _ran[^1]; }));
        Assert.False(_list[2].oneShot);
        Assert.True(UiEventDelegates.Remove(_list, b));
        Assert.False(UiEventDelegates.Remove(_list, b));
        UiEventDelegates.Set(_list, b);
        Assert.Single(_list);
    }

    [Fact]
    public void One_shot_entries_run_once_in_their_place_and_may_add_themselves_again()
    {
        Action again = null!;
        again = () => { _ran.Add("again"); UiEventDelegates.Add(_list, again, oneShot: true); };
        UiEventDelegates.Add(_list, Record("first"));
        UiEventDelegates.Add(_list, Record("once"), oneShot: true);
        UiEventDelegates.Add(_list, again, oneShot: true);
        UiEventDelegates.Add(_list, Record("last"));

        // This run drops both one-shot entries, and again puts itself back at the end, leaving
        // first, last, again for the second run.
        UiEventDelegates.Execute(_list);
        UiEventDelegates.Execute(_list);

        Assert.Equal(["first", "once", "again", "last", "first", "last", "again"], _ran);
    }

    [Fact]
    public void Changes_made_while_running_take_effect_for_entries_not_run_yet()
    {
        Action late = Record("late"), removed = Record("removed");
        // Four entries become first, the thrower, last, late: one removed and one added, hence the
        // count of 4 below.
        UiEventDelegates.Add(_list, () => { _ran.Add("first"); UiEventDelegates.Remove(_list, removed); UiEventDelegates.Add(_list, late); });
        UiEventDelegates.Add(_list, () => throw new InvalidOperationException("broken handler"));
        UiEventDelegates.Add(_list, removed);
        UiEventDelegates.Add(_list, Record("last"));

        UiEventDelegates.Execute(_list);

        // The thrower is logged and the rest run; the added entry waits for the next run.
        Assert.Equal(["first", "last"], _ran);
        Assert.Equal(4, _list.Count);
        Assert.False(UiEventDelegates.IsValid(null));
        UiEventDelegates.Execute(null);
    }

    private static string? _current;

    [Fact]
    public void The_sender_is_current_while_its_list_runs_and_a_nested_event_restores_it()
    {
        var inner = new List<UiEventDelegate>();
        UiEventDelegates.Add(inner, () => _ran.Add("inner sees " + _current));
        UiEventDelegates.Add(_list, () =>
        {
            _ran.Add("outer sees " + _current);
            UiEventDelegates.Execute(inner, "inner", ref _current);
            _ran.Add("outer again " + _current);
        });
        // Throws as the last entry, so the final null check also covers restoring the sender after
        // a failure.
        UiEventDelegates.Add(_list, () => throw new InvalidOperationException("broken"));

        UiEventDelegates.Execute(_list, "outer", ref _current);

        Assert.Equal(["outer sees outer", "inner sees inner", "outer again outer"], _ran);
        Assert.Null(_current);
    }
}
