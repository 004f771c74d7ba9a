using System.Reflection;

namespace Brickvolley.Server.Tests;

/// <summary>
/// Where the PostgreSQL tests connect. CI always sets the variable (and fails without it); on a developer's
/// machine without it those tests are skipped, and say so.
/// </summary>
public static class PostgresTarget
{
    public const string Variable = "BRICKVOLLEY_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? SkipReason(Type testClass) =>
        testClass == typeof(PostgresStoreTests) && ConnectionString is null && !InCi
            ? $"{Variable} is not set: the PostgreSQL storage tests are skipped on this machine (.ci/run sets it)"
            : null;
}

