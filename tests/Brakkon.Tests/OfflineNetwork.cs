using System.Runtime.CompilerServices;

namespace Brakkon.Tests;

/// <summary>No test reaches an outside address: every game this assembly starts (and every program it runs) is offline.</summary>
internal static class OfflineNetwork
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "a test assembly's own set-up")]
    internal static void Apply() => System.Environment.SetEnvironmentVariable(KorvatTools.NetworkSettings.OverrideVariable, "off");
}
