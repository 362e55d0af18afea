namespace Brakkon.Engine;

/// <summary>Why the engine's reflection is safe in a natively compiled build (see docs/engine.md, Native builds).</summary>
internal static class NativeBuild
{
    public const string TypesKept =
        "The engine and game assemblies are roots of the native build: every behaviour type keeps its constructors, fields and methods.";
}
