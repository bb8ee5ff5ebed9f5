/*
 * Checks how a VLogic parent drives, adds, removes and destroys its children, above all when the
 * list changes in the middle of a pass. Family builds a parent with children a, b and c; Probe.Run
 * sends one kind of pass through the parent, and the probes write their names into one shared
 * journal. A probe's during callback changes the tree while the pass is running, and the journal
 * then shows who was still reached. Tests that read log lines create a KeltoHost first.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VLogicTests
{
    /// <summary>
    /// Shared by the probes of a test, so its order is the order of calls across parent and
    /// children.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// The order of the AddToDirveList calls matters: the expected journals rely on a, b, c.
    /// </summary>
    private (Probe parent, Probe a, Probe b, Probe c) Family()
    {
        var parent = new Probe("parent", _journal);
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        parent.AddToDirveList(a);
        parent.AddToDirveList(b);
        parent.AddToDirveList(c);
        return (parent, a, b, c);
    }

    private static List<VLogic> Of(params VLogic[] items) => new(items);

    [Theory]
    [InlineData(Pass.Update)]
    [InlineData(Pass.FixedUpdate)]
    [InlineData(Pass.LateUpdate)]
    [InlineData(Pass.OnGUI)]
    public void Children_are_driven_in_the_order_they_were_added(Pass pass)
    {
        var (parent, _, _, _) = Family();
        Probe.Run(parent, pass);
        Assert.Equal(new[] { "parent", "a", "b", "c" }, _journal);
    }

    [Theory]
    [InlineData(Pass.Update)]
    [InlineData(Pass.FixedUpdate)]
    [InlineData(Pass.LateUpdate)]
    [InlineData(Pass.OnGUI)]
    public void A_child_that_removes_itself_is_not_passed_again_and_the_rest_still_run(Pass pass)
    {
        var (parent, _, b, _) = Family();
        // The two false arguments mean "remove the named ones" and "do not destroy them", which is
        // why b is still alive at the end.
        b.during = (self, _) => parent.RemoveFromDirveList(Of(self), false, false);
        Probe.Run(parent, pass);
        Probe.Run(parent, pass);
        // The first pass gives parent, a, b, c and the second parent, a, c: c must not be skipped
        // when b leaves the list just before it.
        Assert.Equal(new[] { "parent", "a", "b", "c", "parent", "a", "c" }, _journal);
        Assert.False(b.isDestroyed);
    }

    [Theory]
    [InlineData(Pass.Update)]
    [InlineData(Pass.FixedUpdate)]
    [InlineData(Pass.LateUpdate)]
    [InlineData(Pass.OnGUI)]
    public void A_later_sibling_removed_during_the_pass_is_skipped_in_that_pass(Pass pass)
    {
        var (parent, a, b, c) = Family();
        // Here c is removed before its turn, so a pass that walked a fixed copy of the list
        // without checking for removal would still reach it.
        a.during = (_, _) => parent.RemoveFromDirveList(Of(c), false, false);
        Probe.Run(parent, pass);
        Assert.Equal(new[] { "parent", "a", "b" }, _journal);
        Assert.Equal(new VLogic[] { a, b }, parent.dirveList);
    }

    [Theory]
    [InlineData(Pass.Update)]
    [InlineData(Pass.FixedUpdate)]
    [InlineData(Pass.LateUpdate)]
    [InlineData(Pass.OnGUI)]
    public void A_child_added_during_a_pass_gets_its_first_pass_next_time(Pass pass)
    {
        var (parent, a, _, _) = Family();
        var late = new Probe("late", _journal);
        a.during = (_, _) => parent.AddToDirveList(late);
        Probe.Run(parent, pass);
        Assert.DoesNotContain("late", _journal);
        _journal.Clear();
        // The callback of a runs again and offers late a second time; that add is refused, so late
        // is listed once.
        Probe.Run(parent, pass);
        Assert.Equal(new[] { "parent", "a", "b", "c", "late" }, _journal);
    }

    [Fact]
    public void A_destroyed_child_still_in_the_drive_list_receives_no_pass_of_any_kind()
    {
        var (parent, _, b, _) = Family();
        Probe.Run(parent, Pass.Update); // builds the snapshot that still holds b
        // Destroys b directly, not through the parent, so b stays in the parent's drive list and
        // the pass has to skip it by its destroyed state.
        b.DoDestroy();
        _journal.Clear();
        foreach (Pass pass in Enum.GetValues<Pass>())
        {
            Probe.Run(parent, pass);
            Probe.Run(parent, pass);
        }
        Assert.DoesNotContain("b", _journal);
        Assert.Equal(8 * 3, _journal.Count); // parent, a and c in each of the eight passes
        Assert.Contains(b, parent.dirveList); // only the update's snapshot drops it, not the drive list
    }

    [Fact]
    public void A_child_that_destroys_its_parent_ends_the_pass_without_error()
    {
        var (parent, a, b, c) = Family();
        // The parent is destroyed while its own loop is at a, which empties the list being driven;
        // the loop must stop quietly before b.
        a.during = (_, _) => parent.DoDestroy();
        Probe.Run(parent, Pass.Update);
        Assert.True(parent.isDestroyed);
        Assert.True(b.isDestroyed && c.isDestroyed);
        Assert.DoesNotContain("b", _journal);
        Assert.Empty(parent.dirveList);
    }

    /// <summary>
    /// The cases carry numbers because the probes need the instance's _journal, which a static
    /// member cannot reach.
    /// </summary>
    public static IEnumerable<object[]> AddCases()
    {
        // what to add: 0 = a fresh child, 1 = a child already driven, 2 = a destroyed child, 3 = none
        yield return new object[] { 0, true };
        yield return new object[] { 1, false };
        yield return new object[] { 2, false };
        yield return new object[] { 3, false };
    }

    [Theory]
    [MemberData(nameof(AddCases))]
    public void AddToDirveList_refuses_none_destroyed_and_already_driven_children(int which, bool accepted)
    {
        var parent = new Probe("parent", _journal);
        var driven = new Probe("driven", _journal);
        parent.AddToDirveList(driven);
        var destroyed = new Probe("destroyed", _journal);
        destroyed.DoDestroy();
        VLogic candidate = which switch { 0 => new Probe("fresh", _journal), 1 => driven, 2 => destroyed, _ => null };
        int before = parent.dirveList.Count;
        Assert.Equal(accepted, parent.AddToDirveList(candidate));
        // The count grows by one for the fresh child and stays the same for a refused one, so a
        // refusal must leave the list untouched.
        Assert.Equal(before + (accepted ? 1 : 0), parent.dirveList.Count);
    }

    /// <summary>
    /// The result tells whether something was removed. With except set, "a" keeps a and drops b and
    /// c, and an empty list drops all three and gives true; without except, an empty list removes
    /// nothing and gives false.
    /// </summary>
    [Theory]
    [InlineData("a", true, false, "a", true)]
    [InlineData("b", false, false, "a,c", true)]
    [InlineData("a,c", false, true, "b", true)]
    [InlineData("", true, true, "", true)]
    [InlineData("", false, false, "a,b,c", false)]
    public void RemoveFromDirveList_removes_the_named_children_or_all_but_them(
        string named, bool except, bool destroy, string remaining, bool result)
    {
        var (parent, a, b, c) = Family();
        var byName = new Dictionary<string, Probe> { ["a"] = a, ["b"] = b, ["c"] = c };
        var list = new List<VLogic>();
        // Without RemoveEmptyEntries, an empty string would split into one empty name and the
        // dictionary lookup would throw.
        foreach (var n in named.Split(',', StringSplitOptions.RemoveEmptyEntries)) list.Add(byName[n]);

        Assert.Equal(result, parent.RemoveFromDirveList(list, except, destroy));

        var left = new List<string>();
        foreach (Probe p in parent.dirveList) left.Add(p.name);
        Assert.Equal(remaining, string.Join(",", left));
        foreach (var (n, p) in byName)
        {
            bool removed = !left.Contains(n);
            // A child must be destroyed exactly when destroy is set and it left the list; those
            // that stay are alive in every case.
            Assert.Equal(destroy && removed, p.isDestroyed);
        }
    }

    [Fact]
    public void Removing_a_child_that_is_not_driven_warns_in_the_all_but_mode_and_reports_nothing_removed_otherwise()
    {
        using var host = new KeltoHost();
        var (parent, a, _, _) = Family();
        var stranger = new Probe("stranger", _journal);

        // In this mode the list names what to keep: b and c go, a stays, and the stranger causes a
        // warning but is not added.
        Assert.True(parent.RemoveFromDirveList(Of(a, stranger), true, false));
        Assert.Equal(new[] { "不在驱动列表的对象无法移除！" }, host.Lines(LogLevel.Warning));
        Assert.Equal(new VLogic[] { a }, parent.dirveList);

        Assert.False(parent.RemoveFromDirveList(Of(stranger), false, false));
    }

    [Fact]
    public void Destroying_destroys_live_children_in_order_and_a_second_destroy_only_logs()
    {
        using var host = new KeltoHost();
        var (parent, a, b, c) = Family();
        // Destroyed ahead of the parent while still in its drive list, so the parent meets a dead
        // child and must pass over it.
        b.DoDestroy();
        _journal.Clear();

        parent.DoDestroy();
        Assert.Equal(new[] { "parent destroyed", "a destroyed", "c destroyed" }, _journal);
        Assert.Equal(1, b.destroyCalls); // an already destroyed child is left alone
        Assert.Empty(parent.dirveList);
        Assert.Empty(host.Lines(LogLevel.Error));

        // The second call logs one error and stops before the children, so a's count stays at 1.
        parent.DoDestroy();
        Assert.Equal(new[] { "对象已经被释放过了！" }, host.Lines(LogLevel.Error));
        Assert.Equal(1, a.destroyCalls);
        Assert.False(parent.AddToDirveList(new Probe("after", _journal)));
    }
}
