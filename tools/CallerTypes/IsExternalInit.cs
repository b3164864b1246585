namespace System.Runtime.CompilerServices;

// Records need this marker, which .NET Standard 2.0 lacks.
internal static class IsExternalInit;
