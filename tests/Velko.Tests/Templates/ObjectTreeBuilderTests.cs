using Velko.Skeleton;
using Velko.UI;

namespace Velko.Tests.Templates;

public sealed class ObjectTreeBuilderTests
{
    [Theory]
    [InlineData("Velko.UI.RectTransform", typeof(RectTransform))]
    [InlineData("RectTransform", typeof(RectTransform))]
    [InlineData("Velko.Skeleton.SkeletonGraphic", typeof(SkeletonGraphic))]
    [InlineData("SkeletonGraphic", typeof(SkeletonGraphic))]
    // From an assembly built on the engine's, like a hall client's.
    [InlineData("ComponentOfATestAssembly", typeof(ComponentOfATestAssembly))]
    // Named, but not a component that can be added: a plain type, an abstract one, an unknown one.
    [InlineData("System.String", null)]
    [InlineData("Velko.Behaviour", null)]
    [InlineData("Velko.NoSuchComponent", null)]
    [InlineData("System.Collections.Generic.List`1", null)]
    public void A_component_type_is_found_by_full_or_simple_name_and_nothing_else_is(string name, Type? expected) =>
        Assert.Equal(expected, ObjectTreeBuilder.FindComponentType(name));

    public sealed class ComponentOfATestAssembly : Behaviour;
}
