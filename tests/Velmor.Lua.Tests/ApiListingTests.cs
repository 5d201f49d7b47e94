/*
 * Checks the text listing of bound members that the generated bindings hold per module. Block cuts
 * one type's section out of the listing, and the tests compare it whole or look for single lines
 * in it.
 */
using Velmor.Lua.Generated;

namespace Velmor.Lua.Tests;

/// <summary>The listing the generator writes into each assembly: every bound member once, with its signature.</summary>
public class ApiListingTests
{
    static string Block(string module, string header)
    {
        var text = LuaBindings_Velmor_Lua_Tests.ApiListing[module];
        // The newlines on both sides make the header match a full line, so a class header without
        // its base does not match one that names a base.
        int start = text.IndexOf("\n" + header + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, header + " is not in the listing:\n" + text);
        // A section ends at the next blank line or at the end of the text, and keeps its last
        // newline.
        int end = text.IndexOf("\n\n", start + 1, StringComparison.Ordinal);
        return text[(start + 1)..(end < 0 ? text.Length : end + 1)];
    }

    [Fact]
    public void StaticClassesAndEnumsListConstantsPropertiesAndOverloads()
    {
        // The raw string takes its line endings from the source file, so CRLF is normalised before
        // comparing.
        Assert.Equal("""
            static class Velmor.Lua.Tests.Fixtures.Counter
              const Label = "counter"
              const Limit = 99
              static method Add(int n): int
              static method Add(int n, int m): int
              static property Value: int (get, set)

            """.Replace("\r\n", "\n"), Block("Velmor", "static class Velmor.Lua.Tests.Fixtures.Counter"));
        Assert.Equal("enum Velmor.Lua.Tests.Fixtures.Mood\n  Calm = 0\n  Angry = 3\n  Sleepy = 7\n", Block("Velmor", "enum Velmor.Lua.Tests.Fixtures.Mood"));
    }

    [Theory]
    [InlineData("  new(string name)")]
    [InlineData("  static method TryHalf(int v, out int half): bool")]
    [InlineData("  static method Optional(int a, int b = 10): int")]
    [InlineData("  static method Sum(params int[] xs): int")]
    [InlineData("  static method Echo(string? s): string?")]
    [InlineData("  event Barked: Action<int>? (add_Barked, remove_Barked)")]
    [InlineData("  property Position: Vector3 (get, set)")]
    [InlineData("  property Tags: List<string> (get)")]
    [InlineData("  field Legs: int (get, set)")]
    public void MembersShowTheirCSharpSignature(string line)
    {
        var dog = Block("Velmor", "class Velmor.Lua.Tests.Fixtures.Dog : Velmor.Lua.Tests.Fixtures.Animal");
        var animal = Block("Velmor", "class Velmor.Lua.Tests.Fixtures.Animal");
        // The line may sit in either section; the added newline makes the match reach the line's
        // end.
        Assert.Contains(line + "\n", dog + animal);
    }

    [Fact]
    public void DerivedTypesListOnlyWhatTheyAddAndGenericsShowTheirStandIn()
    {
        var dog = Block("Velmor", "class Velmor.Lua.Tests.Fixtures.Dog : Velmor.Lua.Tests.Fixtures.Animal");
        var animal = Block("Velmor", "class Velmor.Lua.Tests.Fixtures.Animal");
        // An inherited method belongs to the base section only.
        Assert.DoesNotContain("Describe", dog);
        Assert.Contains("  method Describe(): string\n", animal);
        Assert.Contains("  static method Same(Animal animal): Animal\n", animal);
        Assert.DoesNotContain("Make", animal);
        // A type that cannot be constructed lists the error text in place of constructor
        // parameters.
        Assert.Contains("  new: error \"Velmor.Transform is a component and cannot be constructed: every scene object has one (go.Transform)\"\n",
            Block("Velmor", "class Velmor.Transform : Velmor.Component"));
    }
}
