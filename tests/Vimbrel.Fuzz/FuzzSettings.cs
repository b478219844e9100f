using System.Globalization;

namespace Vimbrel.Fuzz;

/// <summary>
/// How much a fuzz pass runs. The test run's pass is short, seeded and bounded, so it is the same
/// pass every time and takes seconds; a long run sets VIMBREL_FUZZ_INPUTS (10000000 for the
/// standing long run) and may set VIMBREL_FUZZ_SEED to explore other inputs.
/// </summary>
internal static class FuzzSettings
{
    /// <summary>Parser inputs of the test run's pass.</summary>
    public const int ShortRunInputs = 200_000;

    /// <summary>The seed of the test run's pass.</summary>
    public const int DefaultSeed = 20_261_223;

    public static int Inputs { get; } = Read("VIMBREL_FUZZ_INPUTS", ShortRunInputs);

    public static int Seed { get; } = Read("VIMBREL_FUZZ_SEED", DefaultSeed);

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
