namespace Velmor;

/// <summary>The engine's seedable random numbers (xorshift128), shared by game code.</summary>
public static class EngineRandom
{
    sealed class Words
    {
        public uint x, y, z, w;

        public Words(int seed) => Seed(seed);

        public void Seed(int seed)
        {
            // Spread the seed over the four words so that close seeds give unrelated sequences.
            x = (uint)seed;
            y = x * 1812433253u + 1;
            z = y * 1812433253u + 1;
            w = z * 1812433253u + 1;
            if ((x | y | z | w) == 0) w = 1;
        }
    }

    // Each world starts from the clock, like a new process.
    static readonly WorldLocal<Words> state = new(() => new Words(Environment.TickCount));

    public static void InitState(int seed) => state.Value.Seed(seed);

    /// <summary>Current generator state; assign it back to replay a sequence.</summary>
    public static (uint, uint, uint, uint) State
    {
        get
        {
            var s = state.Value;
            return (s.x, s.y, s.z, s.w);
        }
        set
        {
            var s = state.Value;
            (s.x, s.y, s.z, s.w) = value;
            if ((s.x | s.y | s.z | s.w) == 0) s.w = 1;
        }
    }

    static uint Next()
    {
        var s = state.Value;
        uint t = s.x ^ (s.x << 11);
        s.x = s.y;
        s.y = s.z;
        s.z = s.w;
        s.w = s.w ^ (s.w >> 19) ^ t ^ (t >> 8);
        return s.w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(1 - z * z);
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Quaternion Rotation => Mathf.LookRotation(OnUnitSphere, OnUnitSphere);

}
