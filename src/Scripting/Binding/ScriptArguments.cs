using System.Runtime.CompilerServices;
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>Checks the generated bindings make on arguments before they reach the member.</summary>
public static class ScriptArguments
{
    /// <summary>
    /// An argument the member cannot do without: nil fails the call with a script error naming the member,
    /// the argument's position (<paramref name="index"/> on the Lua stack) and its name.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Required<T>(T? value, int index, string name) where T : class => value ?? throw Missing<T>(index, name);

    private static ScriptArgumentException Missing<T>(int index, string name) =>
        new(index, $"{name}: {ValueMarshaller<T>.TypeName} expected, got nil");
}
