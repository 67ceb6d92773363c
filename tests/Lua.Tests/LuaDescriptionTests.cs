/*
 * Registers small host types in a LuaState and compares DescribeClasses and DescribeEnums with
 * what was registered. The first test covers overloads, results, static and writable marks,
 * constructors and enum values. The second covers a class with a base and a name that must stay
 * out of the list.
 */
namespace Lanternfolk.Lua.Tests;

/// <summary>A state describes what it registered: classes in order, members, forms, marks and constructors.</summary>
public sealed class LuaDescriptionTests
{
    private sealed class Pet
    {
        public string name = "";
        public int age = 1;
    }

    private sealed class Dog
    {
    }

    private enum Mood { Calm = 1, Wild = 5 }

    [Fact]
    public void Classes_are_described_with_their_forms_marks_and_constructors()
    {
        using var s = new LuaState();
        s.RegisterClass<Pet>("Zoo.Pet")
            .Constructor(() => new Pet())
            .Constructor((string n) => new Pet { name = n })
            .Method("Feed", (Pet p, int grams) => { })
            .Method("Feed", (Pet p, string food, float grams) => true)
            .StaticMethod("Count", () => 3)
            .Property("name", p => p.name, (p, v) => p.name = v)
            .ReadOnlyProperty("age", p => p.age)
            .ReadOnlyStaticProperty("kind", () => "pet")
            .StaticProperty("current", () => (Pet?)null, _ => { });
        s.RegisterStaticClass("Util").StaticMethodVarargs("Log", (object?[] _) => { });
        s.RegisterClass<Dog>("Zoo.Dog");
        s.RegisterEnum<Mood>("Mood");

        var classes = s.DescribeClasses();
        // Classes keep their registration order, and the enum is absent because DescribeEnums
        // reports it.
        Assert.Equal(["Zoo.Pet", "Util", "Zoo.Dog"], classes.Select(c => c.Name));

        var pet = classes[0];
        Assert.Equal(typeof(Pet), pet.HostType);
        Assert.False(pet.StaticOnly);
        Assert.Equal([0, 1], pet.Constructors.Select(o => o.Parameters.Count));
        Assert.Equal(typeof(string), pet.Constructors[1].Parameters[0]);
        // Two registrations under one name become one method with two overloads, so Single holds.
        var feed = Assert.Single(pet.Methods, m => m.Name == "Feed");
        Assert.False(feed.IsStatic);
        // The receiver is left out: (Pet p, int grams) is described as [int].
        Assert.Equal([[typeof(int)], [typeof(string), typeof(float)]], feed.Overloads.Select(o => o.Parameters.ToArray()));
        // A lambda without a return value has a null Result; the other one returns true and is
        // described as bool.
        Assert.Equal([null, typeof(bool)], feed.Overloads.Select(o => o.Result));
        Assert.True(Assert.Single(pet.Methods, m => m.Name == "Count").IsStatic);
        // Constructors are listed apart, not as a method called "New".
        Assert.DoesNotContain(pet.Methods, m => m.Name == "New");
        // Static properties come before instance ones here, although "name" and "age" were
        // registered first. The tuple is name, static, writable.
        Assert.Equal(
            [("kind", true, false), ("current", true, true), ("name", false, true), ("age", false, false)],
            pet.Properties.Select(p => (p.Name, p.IsStatic, p.CanWrite)));

        Assert.True(classes[1].StaticOnly);
        Assert.True(Assert.Single(classes[1].Methods).Overloads[0].Varargs);
        // Dog has a default constructor in C#, but none was registered, so none is described.
        Assert.False(classes[2].HasConstructor);
        Assert.Empty(classes[2].Methods);

        var mood = Assert.Single(s.DescribeEnums());
        Assert.Equal([new KeyValuePair<string, long>("Calm", 1), new("Wild", 5)], mood.Values);
    }

    [Fact]
    public void Hidden_classes_are_left_out_and_a_derived_class_names_its_base()
    {
        using var s = new LuaState();
        s.RegisterClass<object>("Base").Method("Hash", (object o) => o.GetHashCode());
        s.RegisterClass<Pet, object>("Pet");
        var classes = s.DescribeClasses();
        // The test registers nothing called "callback"; such a class must not show up among the
        // described ones.
        Assert.DoesNotContain(classes, c => c.Name == "callback");
        Assert.Equal("Base", Assert.Single(classes, c => c.Name == "Pet").BaseName);
        // The inherited Hash is not repeated under Pet; a reader finds it through BaseName.
        Assert.Empty(classes.Single(c => c.Name == "Pet").Methods);
    }
}
