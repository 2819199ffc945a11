/*
 * Supplies the types that the binding tests reach from Lua, each member shaped to exercise one
 * kind of crossing: overloads, ref and out parameters, events, delegates, value types, hidden
 * members and inheritance. Types marked with the export attribute are found when the assembly is
 * bound, and the two engine types are exported by the assembly attributes below. Return values are
 * mostly fixed words or simple sums, so a test can tell which member ran. A changed signature,
 * nullable annotation or default value changes what the tests check, even when the code still
 * compiles.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Lua.Binding;
using Lua.Core;
using Lua.References;

[assembly: LuaExportType(typeof(GameObject))]
[assembly: LuaExportType(typeof(EngineObject))]

namespace Lua.Tests.Fixtures;

/// <summary>
/// The explicit values differ from the positions, so a test can tell a crossing by value from one
/// by index.
/// </summary>
[LuaExport]
public enum Mood { Calm = 1, Angry = 5 }

public delegate void Notify(string message);
public delegate bool TryRead(string text, out int value);

/// <summary>
/// Instance members start out fresh with each object, but Counter and Greeting are static and keep
/// what a script wrote until something resets them.
/// </summary>
[LuaExport]
public class Calculator
{
    public const int Answer = 42;
    public static int Counter;
    public static string Greeting { get; set; } = "hi";

    public Calculator() { }
    public Calculator(string name) => Name = name;

    public static string[] Words(string text) => text.Split(' ');

    /// <summary>
    /// The attribute keeps the member out of Lua although it is public, so scripts read nil under
    /// this name.
    /// </summary>
    [LuaHidden] public static string Secret = "hidden";
    [LuaHidden] public static int HiddenSum(int a, int b) => a + b;

    public double Total;
    public string Name { get; set; } = "";
    public int ReadOnlyValue => 7;
    public Mood Mood { get; set; } = Mood.Calm;
    public Vector3 Position;
    public Color Tint = Color.White;
    public Func<double, double>? Transform;
    public LuaFunction? Stored;

    /// <summary>
    /// Scripts subscribe through the accessors add_Notified and remove_Notified, called as methods.
    /// </summary>
    public event Notify? Notified;

    public static double Add(double a, double b) => a + b;
    public static int AddInts(int a, int b) => a + b;

    /// <summary>
    /// The returned word names the overload that was chosen and has nothing to do with the
    /// argument's value.
    /// </summary>
    public string Describe(int n) => "number";
    public string Describe(string s) => "string";
    public string Describe(bool b) => "boolean";
    public string Describe(Calculator c) => "calculator";
    public string Describe(int a, int b) => "two";

    /// <summary>
    /// On failure int.TryParse sets value to 0 and error carries the text. On success error is
    /// null, which reaches Lua as nil.
    /// </summary>
    public bool TryParse(string text, out int value, out string? error)
    {
        error = int.TryParse(text, out value) ? null : $"not a number: {text}";
        return error is null;
    }

    public void Double(ref int value) => value *= 2;
    public Vector3 Scale(Vector3 v, float factor) => v * factor;
    public Color Darker(Color c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);
    public void Raise(string message) => Notified?.Invoke(message);
    /// <summary>
    /// Counts entries and not distinct handlers, so one added twice counts as 2. With no handler
    /// the event is null, and the result is 0.
    /// </summary>
    public int HandlerCount => Notified?.GetInvocationList().Length ?? 0;
    /// <summary>
    /// Transform must be set before the call.
    /// </summary>
    public double Apply(double x) => Transform!(x);
    public void Fail() => throw new InvalidOperationException("broken on purpose");
    public string Join(string separator, params object[] parts) => string.Join(separator, parts);
    public int Optional(int a, int b = 10) => a + b;
    public byte[] Reverse(byte[] input) => input.Reverse().ToArray();
    /// <summary>
    /// Takes over the function without disposing an earlier one, so the caller looks after its
    /// lifetime.
    /// </summary>
    public void Keep(LuaFunction f) => Stored = f;
    public void UseReader(TryRead reader) { }
    /// <summary>
    /// A private field, so the binding cannot see when a handler in it is replaced. The tests of
    /// delegate release depend on that.
    /// </summary>
    private Notify? _kept;
    public void KeepNotify(Notify handler) => _kept = handler;
    public void CallKept(string message) => _kept?.Invoke(message);
    public bool IsNothing(object? value) => value is null;
    public string TypeOf(object? value) => value?.GetType().Name ?? "null";
    /// <summary>
    /// The parameter is not nullable and its Name is read, so nil has to be refused before the call
    /// gets here. DescribeOrNone is the counterpart that accepts it.
    /// </summary>
    public static string Describe2(Calculator c) => c.Name.Length >= 0 ? "calculator" : "";
    public static string Shout(string text) => text.ToUpperInvariant();
    public static string DescribeOrNone(Calculator? c) => c is null ? "none" : "calculator";
    public static string EchoOrNone(string? text) => text ?? "none";

    /// <summary>Calls back into Lua from inside a call from Lua.</summary>
    public static bool CallBack(LuaFunction f, double value)
    {
        // The reference is released as soon as the call ends, whether it worked or not, and a
        // failure comes back as false.
        using (f) return f.Call(value);
    }

    /// <summary>Calls back into Lua and turns its failure into an error of this call.</summary>
    public static void CallOrRaise(LuaFunction f)
    {
        // The message is built inside the using block, while the function and its state can still
        // be asked for the last error.
        using (f)
            if (!f.Call()) throw new LuaException("callback failed: " + f.State?.LastError);
    }
}

[LuaExport]
public class Animal
{
    public string Speak() => "...";
    public virtual string Kind => "animal";
    public string Base() => "base";
}

[LuaExport]
public class Dog : Animal
{
    /// <summary>
    /// Hides the base method and does not override it, so the result depends on the type through
    /// which the member is looked up.
    /// </summary>
    public new string Speak() => "woof";
    public override string Kind => "dog";
}

/// <summary>Not exported: objects of it use the nearest exported base, Dog.</summary>
public class Puppy : Dog;

[LuaExport]
public static class AnimalExtensions
{
    public static string Shout(this Animal animal, string word) => $"{animal.Kind}:{word.ToUpperInvariant()}";
}

/// <summary>Exported by no assembly of the tests: a test exports it from an assembly made at run time.</summary>
public static class LateAnimalExtensions
{
    /// <summary>
    /// Extends Animal, so Dog has to get it through its base type.
    /// </summary>
    public static string Whisper(this Animal animal) => $"{animal.Kind}:psst";
}

[LuaExport]
public class Outer
{
    /// <summary>
    /// Exported on its own account, and seen from Lua as Outer_Inner.
    /// </summary>
    [LuaExport]
    public class Inner
    {
        public static string Where() => "inside";
    }
}

[LuaExport]
public class RowFixture
{
    public int[]? Slots;
    public float[]? Rates;
    public string[]? Names;
    public List<int[]>? Rows;
    public List<int>? Counts;
    public Dictionary<string, int>? Times;
    public Dictionary<int, string>? Names2;

    public static int Sum(int[] values) => values.Sum();
}
