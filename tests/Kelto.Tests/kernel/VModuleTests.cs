/*
 * Checks how a VModule keeps the VLogic objects registered with it: adding them, finding them by
 * type, replacing base instances, removing and destroying them. Each test builds its own Owner,
 * whose public members forward to the inherited ones, then compares allLogicList, dirveList and
 * types after the calls. The registry and the drive list are filled separately, through Add and
 * AddToDirveList, so several tests look at both. Tests that read log lines create a KeltoHost
 * first and dispose it at the end.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VModuleTests
{
    /// <summary>
    /// A, B and C form one inheritance chain for the base-type lookups, while Other shares only
    /// VLogic with them and must never match a search for A.
    /// </summary>
    private class A : VLogic { }

    private class B : A { }

    private class C : B { }

    private class Other : VLogic { }

    /// <summary>A module that opens its registry to the test.</summary>
    private class Owner : VModule
    {
        public bool Add(VLogic logic, bool replaceParent) => AddLogic(logic, replaceParent);

        public VLogic Get(Type type) => GetLogic(type);

        public T Get<T>() where T : VLogic => GetLogic<T>();

        public void Remove(VLogic logic, bool destroy) => RemoveOneLogic(logic, destroy);

        public void Remove(Type type, bool destroy) => RemoveOneLogic(type, destroy);

        public List<Type> types => logicTypeList;
    }

    [Fact]
    public void A_subclass_registered_with_replacement_destroys_every_base_instance_and_answers_for_the_base()
    {
        using var host = new KeltoHost();
        // Logging is switched on before the registration because the last assertion looks for the
        // replacement notice among the Info lines.
        V.logEnable = true;
        var owner = new Owner();
        var a1 = new A();
        var a2 = new A();
        owner.Add(a1, false);
        owner.Add(a2, false);
        // Driving a1 as well lets the test show that replacement clears the drive list, not just
        // the registry.
        owner.AddToDirveList(a1);
        var b = new B();

        Assert.True(owner.Add(b, true));

        Assert.True(a1.isDestroyed && a2.isDestroyed);
        Assert.Equal(new VLogic[] { b }, owner.allLogicList);
        Assert.Equal(new[] { typeof(B) }, owner.types);
        Assert.Empty(owner.dirveList);
        // No A is registered any more, so both forms of the lookup have to fall through to the
        // subclass instance.
        Assert.Same(b, owner.Get(typeof(A)));
        Assert.Same(b, owner.Get<A>());
        Assert.Contains(typeof(A) + " 被 " + typeof(B) + " 替换!", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_replacement_the_base_instances_stay_and_still_answer_for_the_base()
    {
        var owner = new Owner();
        var a1 = new A();
        owner.Add(a1, false);
        var b = new B();

        Assert.True(owner.Add(b, false));

        Assert.False(a1.isDestroyed);
        // An exact match is preferred: b is also an A, but a1 is registered under A itself.
        Assert.Same(a1, owner.Get(typeof(A)));
        Assert.Same(b, owner.Get(typeof(B)));
    }

    [Fact]
    public void A_lookup_by_base_type_finds_the_first_registered_subclass_and_none_for_unrelated_types()
    {
        var owner = new Owner();
        var other = new Other();
        var c = new C();
        var b = new B();
        owner.Add(other, false);
        owner.Add(c, false);
        owner.Add(b, false);

        Assert.Same(c, owner.Get<A>()); // C was registered before B
        Assert.Same(b, owner.Get<B>()); // an exact registration wins over an earlier subclass
        Assert.Null(owner.Get(typeof(string)));
        Assert.Null(owner.Get(null));
    }

    [Fact]
    public void Registering_none_or_the_same_instance_twice_is_refused_but_two_instances_of_a_type_are_kept()
    {
        var owner = new Owner();
        var first = new A();
        var second = new A();
        Assert.False(owner.Add(null, true));
        Assert.True(owner.Add(first, true));
        // The refusal is by instance, not by type: first is turned away here, yet second, of the
        // same type, is accepted next.
        Assert.False(owner.Add(first, true));
        Assert.True(owner.Add(second, true));
        Assert.Equal(new VLogic[] { first, second }, owner.allLogicList);
        Assert.Same(first, owner.Get<A>());
        Assert.False(first.isDestroyed); // the same type is not its own parent
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unregistering_one_instance_stops_driving_it_and_destroys_it_only_when_asked(bool destroy)
    {
        var owner = new Owner();
        var first = new A();
        var second = new A();
        owner.Add(first, false);
        owner.Add(second, false);
        owner.AddToDirveList(first);

        owner.Remove(first, destroy);

        // The theory's argument is both the input and the expected state, so false must leave the
        // removed object alive.
        Assert.Equal(destroy, first.isDestroyed);
        Assert.Empty(owner.dirveList);
        // With first gone, the lookup by A moves on to the remaining instance.
        Assert.Same(second, owner.Get<A>());
        owner.Remove(second, destroy);
        Assert.Empty(owner.types); // a type without instances leaves the registry
        Assert.Null(owner.Get<A>());
    }

    [Fact]
    public void Unregistering_an_unknown_instance_or_type_changes_nothing()
    {
        var owner = new Owner();
        var a = new A();
        owner.Add(a, false);
        // This A has a registered type but is not the registered object, so nothing may be removed
        // or destroyed.
        owner.Remove(new A(), true);
        owner.Remove(new Other(), true);
        owner.Remove(typeof(Other), true);
        // The casts choose between the two Remove overloads, since a bare null would be ambiguous
        // to the compiler.
        owner.Remove((Type)null, true);
        owner.Remove((VLogic)null, true);
        Assert.Equal(new VLogic[] { a }, owner.allLogicList);
        Assert.False(a.isDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unregistering_a_type_removes_exactly_its_instances(bool destroy)
    {
        var owner = new Owner();
        var a1 = new A();
        var a2 = new A();
        var b = new B();
        owner.Add(a1, false);
        // The B sits between the two A instances, so the removal has to pick out a1 and a2 from
        // either side of it.
        owner.Add(b, false);
        owner.Add(a2, false);
        owner.AddToDirveList(a2);
        owner.AddToDirveList(b);

        // Removal by type is exact: b derives from A, yet stays registered, driven and alive.
        owner.Remove(typeof(A), destroy);

        Assert.Equal(new VLogic[] { b }, owner.allLogicList);
        Assert.Equal(new VLogic[] { b }, owner.dirveList);
        Assert.Equal(new[] { typeof(B) }, owner.types);
        Assert.Equal(destroy, a1.isDestroyed);
        Assert.Equal(destroy, a2.isDestroyed);
        Assert.False(b.isDestroyed);
    }

    [Fact]
    public void Destroying_a_module_destroys_every_registered_object_driven_or_not()
    {
        using var host = new KeltoHost();
        var owner = new Owner();
        var registered = new A();
        var drivenOnly = new Other();
        owner.Add(registered, false);
        // This object is never passed to Add, so only the drive list can lead the module to it.
        owner.AddToDirveList(drivenOnly);

        owner.DoDestroy();

        Assert.True(registered.isDestroyed && drivenOnly.isDestroyed);
        Assert.Empty(owner.allLogicList);
        Assert.Empty(host.Lines(LogLevel.Error));
        // A second destroy does not throw; it adds a single error line to a log that was empty
        // until now.
        owner.DoDestroy();
        Assert.Equal(new[] { "对象已经被释放过了！" }, host.Lines(LogLevel.Error));
    }
}
