using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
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

    // A process that reads templates before it uses the client (a bundle build) looks its component
    // types up before their assembly is loaded; the launch after it in the same process must find them.
    [Fact]
    public void A_component_type_missed_before_its_assembly_was_loaded_is_found_once_it_is()
    {
        string name = "LateComponent" + Guid.NewGuid().ToString("N");
        Assert.Null(ObjectTreeBuilder.FindComponentType(name));
        Assert.Null(ObjectTreeBuilder.FindComponentType("Late." + name));

        Type late = LoadAssemblyWithComponent("Late", name);

        Assert.Same(late, ObjectTreeBuilder.FindComponentType(name));
        Assert.Same(late, ObjectTreeBuilder.FindComponentType("Late." + name));
    }

    /// <summary>A new assembly, loaded now, with one behaviour type <paramref name="ns"/>.<paramref name="name"/>.</summary>
    private static Type LoadAssemblyWithComponent(string ns, string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        TypeBuilder type = assembly.DefineDynamicModule(name).DefineType(ns + "." + name, TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        image.Position = 0;
        return AssemblyLoadContext.Default.LoadFromStream(image).GetType(ns + "." + name, throwOnError: true)!;
    }
}
