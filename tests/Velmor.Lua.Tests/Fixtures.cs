/*
 * Gives the tests small C# types to reach from Lua, each with members that stand for one binding
 * case, such as overloads, out and params arguments, delegates, events, structs and hidden
 * members. Most methods return a value that tells which path was taken or whether the arguments
 * arrived intact. Static members such as Dog.OnHook, Animal.Created and Counter.Value belong to
 * the process and not to a VM, so what one test leaves in them is seen by the next.
 */
using System.Numerics;

namespace Velmor.Lua.Tests.Fixtures;

/// <summary>
/// The gaps keep a member's value apart from its position: Angry is second but has the value 3.
/// </summary>
public enum Mood { Calm = 0, Angry = 3, Sleepy = 7 }

public class Animal
{
    public string Name { get; set; } = "animal";
    public int Legs = 4;
    public virtual string Speak() => "...";
    public string Describe() => $"{Name} with {Legs} legs";
    public static int Created;
    /// <summary>
    /// Runs for a Dog too, since its constructors call this one first, so Created counts both
    /// kinds.
    /// </summary>
    public Animal() => Created++;

    // a type parameter given by an argument is bound, with its constraint standing in for it
    public static T Same<T>(T animal) where T : Animal => animal;
    // nothing in the arguments tells T: not bound
    public static T Make<T>() where T : Animal, new() => new T();
}

public class Dog : Animal
{
    public Dog() { }
    public Dog(string name) => Name = name;
    public override string Speak() => "woof";
    public Mood Mood { get; set; } = Mood.Calm;

    /// <summary>
    /// Each overload returns the name of its parameter type, so the result tells which one the
    /// binding picked.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(double x) => "double";
    public string Pick(string x) => "string";
    public string Pick(Dog x) => "dog";
    public string Pick(int a, int b) => "two";
    public string Pick(Vector3 v) => "vector";

    public static long Twice(long v) => v * 2;
    /// <summary>
    /// A double cannot hold this value exactly, so a detour through floating point would change it.
    /// </summary>
    public static long Big => long.MaxValue;
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();
    public static int Sum(params int[] xs) => xs.Sum();
    public static int Optional(int a, int b = 10) => a + b;
    /// <summary>
    /// Sets half whatever it returns: 8 gives true and 4, 7 gives false and 3.
    /// </summary>
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    public static string? Echo(string? s) => s;
    public static object? Identity(object? o) => o;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Stays set until something clears it, across tests and VMs; Hook does nothing while it is
    /// null.
    /// </summary>
    public static Action? OnHook;
    public static void Hook() => OnHook?.Invoke();

    public event Action<int>? Barked;
    public int Bark(int times) { Barked?.Invoke(times); return times; }
    public Func<int, int>? Transform { get; set; }
    public int ApplyTransform(int v) => Transform is null ? v : Transform(v);
    public static int CallTwice(Func<int, int> f, int v) => f(f(v));

    public List<string> Tags { get; } = ["a", "b"];
    public int[] Numbers { get; set; } = [10, 20, 30];
    public static Dog? Nobody() => null;

    public Vector3 Position { get; set; }
    public Vector2 Offset { get; set; }
    public Velmor.Color Tint { get; set; }
    public Vector3 Move(Vector3 delta) => Position += delta;

    public int Broken => throw new InvalidOperationException("broken");
    // longer than the strings Lua interns: no two such keys are the same object
    public string NameLongerThanAnyStringThatLuaInterns { get; set; } = "long";
}

/// <summary>Members that hide a base member of the other kind.</summary>
public class Shape
{
    public string Label => "shape property";
    public string Kind() => "shape method";
}

public class Square : Shape
{
    /// <summary>
    /// Hides the base property with a method, and Kind does the reverse. With new instead of
    /// override, a Shape reference still gets the base members.
    /// </summary>
    public new string Label() => "square method";
    public new string Kind => "square property";
}

/// <summary>More parameters than most members take, in an order a mix-up would show.</summary>
public static class Wide
{
    public static string Ten(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j) => $"{a}{b}{c}{d}{e}{f}{g}{h}{i}{j}";
}

public static class Counter
{
    public static int Value { get; set; }
    public static int Add(int n) => Value += n;
    public static int Add(int n, int m) => Value += n + m;
    public const string Label = "counter";
    public const int Limit = 99;
}
