namespace Wraithwatch.Tests;

/// <summary>
/// Where window tests run: with a display, or wherever WRAITHWATCH_REQUIRE_DISPLAY=1 (CI) says a missing one
/// is a failure. Elsewhere they report Skipped rather than passing without having looked at anything.
/// </summary>
public static class Display
{
    public static bool required => Environment.GetEnvironmentVariable("WRAITHWATCH_REQUIRE_DISPLAY") == "1";

    public static bool present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string SkipReason = "no DISPLAY: window tests skipped (run under xvfb-run, or set WRAITHWATCH_REQUIRE_DISPLAY=1 to require them)";

    public static string? skip => present || required ? null : SkipReason;
}

/// <summary>A test that needs a window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (Display.skip != null) Skip = Display.skip; }
}

/// <summary>A table of cases that need a window.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (Display.skip != null) Skip = Display.skip; }
}
