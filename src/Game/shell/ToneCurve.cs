namespace Roomlock.Game;

/// <summary>
/// The brightness setting's tone curve: out = in ^ exponent on 0 … 1 values. Step 5 is neutral; each step
/// up lifts the dark tones (8 % grey shows as 15 % at step 7 and 28 % at step 10) while white stays white,
/// each step down presses them. The renderer applies it to the room's picture, and the calibration symbol
/// is coloured through it, so "barely visible" on the settings page means the same in the rooms.
/// </summary>
public static class ToneCurve
{
    public const int MinStep = 0, MaxStep = 10, Neutral = 5;

    public static int Clamp(int step) => Math.Clamp(step, MinStep, MaxStep);

    /// <summary>The curve's exponent: 2 at step 0, 1 at step 5, ½ at step 10.</summary>
    public static float Exponent(int step) => MathF.Pow(2f, (Neutral - Clamp(step)) / 5f);

    public static float Apply(float value, int step)
    {
        if (!(value > 0f)) return 0f; // NaN and negatives are black
        return MathF.Pow(MathF.Min(value, 1f), Exponent(step));
    }

    /// <summary>The step as the settings page shows it: "0" neutral, "+2", "-3".</summary>
    public static string Caption(int step)
    {
        int d = Clamp(step) - Neutral;
        return d == 0 ? "0" : d > 0 ? "+" + d : "-" + (-d);
    }
}
