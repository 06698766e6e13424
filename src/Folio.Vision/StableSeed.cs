namespace Folio.Vision;

/// <summary>Seeds made from several numbers, the same in every process (the runtime's own hash
/// combining is randomised per process, so a page drawn from it in one run would not be the page drawn
/// in the next, nor match an index built earlier). Thread-safe: a pure function.</summary>
internal static class StableSeed
{
    /// <summary>A non-negative seed mixing <paramref name="parts"/> in order (FNV-1a over their bytes, then a final mix).</summary>
    public static int Combine(params ReadOnlySpan<int> parts)
    {
        var hash = 2166136261u;
        foreach (var part in parts)
        {
            for (var shift = 0; shift < 32; shift += 8)
            {
                hash ^= (uint)(part >> shift) & 0xFF;
                hash *= 16777619u;
            }
        }
        hash ^= hash >> 16;
        hash *= 0x7feb352du;
        hash ^= hash >> 15;
        return (int)(hash & 0x7fffffff);
    }
}
