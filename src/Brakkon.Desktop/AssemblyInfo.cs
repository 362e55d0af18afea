using System.Runtime.CompilerServices;

// The drawer's geometry and text helpers are internal; the executable's tests check them directly.
[assembly: InternalsVisibleTo("Brakkon.Tests")]
