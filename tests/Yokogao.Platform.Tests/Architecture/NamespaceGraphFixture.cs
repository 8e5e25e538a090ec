// Three namespaces that use each other only in ways the source's using lines do not show: a closure,
// a generic instantiation inside a method body, a typeof in an attribute. A fourth is used but uses
// nothing back.
namespace Yokogao.Platform.Tests.Architecture.Fixture.A
{
    internal sealed class Starter
    {
        public Func<int> Later(int x) => () => new B.Middle().Count(x);
    }
}

namespace Yokogao.Platform.Tests.Architecture.Fixture.B
{
    internal sealed class Middle
    {
        public int Count(int x) => new List<C.Tagged>(x).Capacity + D.Leaf.One();
    }
}

namespace Yokogao.Platform.Tests.Architecture.Fixture.C
{
    [AttributeUsage(AttributeTargets.Class)]
    internal sealed class MarkAttribute(Type marked) : Attribute
    {
        public Type Marked { get; } = marked;
    }

    [Mark(typeof(A.Starter))]
    internal sealed class Tagged;
}

namespace Yokogao.Platform.Tests.Architecture.Fixture.D
{
    internal static class Leaf
    {
        public static int One() => 1;
    }
}
