namespace Engine;

/// <summary>
/// The engine's random numbers, drawn from one generator. The generator is injectable
/// (<see cref="Generator"/>) and <see cref="Seed"/> restarts it on a fixed sequence; the headless
/// host seeds it so runs repeat. Main thread use.
/// </summary>
public static class RandomSource
{
    // 2^24 steps: every value of the [0, 1] grid below is exactly representable as a float.
    private const int UnitSteps = 1 << 24;

    private static Random s_generator = new();

    /// <summary>The generator every draw comes from; set it to inject a sequence.</summary>
    public static Random Generator
    {
        get => s_generator;
        set => s_generator = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Restarts the generator on the sequence of <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => s_generator = new Random(seed);

    /// <summary>A value from 0 to 1, both included.</summary>
    public static float Value => s_generator.Next(UnitSteps + 1) / (float)UnitSteps;

    /// <summary>
    /// A whole number from <paramref name="min"/> (included) to <paramref name="maxExclusive"/>
    /// (excluded). An empty range (<paramref name="maxExclusive"/> not above <paramref name="min"/>)
    /// gives <paramref name="min"/>.
    /// </summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_generator.Next(min, maxExclusive);

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included; with
    /// the bounds reversed the result lies between them all the same.
    /// </summary>
    public static float Range(float min, float maxInclusive)
    {
        float t = Value;
        float v = min + (maxInclusive - min) * t;
        // Rounding may step just past a bound; keep the result between the two.
        float lo = MathF.Min(min, maxInclusive), hi = MathF.Max(min, maxInclusive);
        return Math.Clamp(v, lo, hi);
    }

    internal static void ResetForTests(int seed) => Seed(seed);
}
