/*
 * Checks that XSingleton builds its instance once, through a non-public parameterless constructor,
 * and throws for a type that has none.
 */
using XFramework;
using Xunit;

namespace Kelto.Tests;

public class XSingletonTests
{
    private sealed class Counter : XSingleton<Counter>
    {
        /// <summary>
        /// Counts constructor runs. It is static and never reset, so the exact 1 asserted below
        /// holds only while no other test touches Counter.
        /// </summary>
        public static int created;

        private Counter() => created++;
    }

    private sealed class Open : XSingleton<Open>
    {
        public Open() { }
    }

    [Fact]
    public void The_instance_is_made_once_through_the_hidden_constructor()
    {
        Assert.False(XSingleton<Counter>.isActive);
        var first = Counter.Instance;
        first.Create();
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, Counter.created);
        Assert.True(XSingleton<Counter>.isActive);
    }

    [Fact]
    public void A_type_without_a_hidden_parameterless_constructor_is_an_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Open.Instance);
        Assert.Equal("Non-public ctor() not found!", error.Message);
    }
}
