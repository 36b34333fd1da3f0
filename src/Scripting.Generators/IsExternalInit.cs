namespace System.Runtime.CompilerServices;

// Records need this marker type, which netstandard2.0 lacks.
internal static class IsExternalInit;
