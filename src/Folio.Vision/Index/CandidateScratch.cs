namespace Folio.Vision.Index;

/// <summary>The page-count arrays of <see cref="PageIndex.Candidates"/>, one set a thread, grown to the
/// largest index searched on that thread and handed out ready: scores at 0, no last voter (-1), no votes
/// of the word at hand. A search leaves the word votes at 0 itself; the rest are reset here.</summary>
internal sealed class CandidateScratch
{
    [ThreadStatic]
    private static CandidateScratch? t_scratch;

    private CandidateScratch(int pages)
    {
        Scores = new float[pages];
        LastVoter = new int[pages];
        WordVotes = new float[pages];
        WordVoters = new int[pages];
    }

    public float[] Scores { get; }

    public int[] LastVoter { get; }

    public float[] WordVotes { get; }

    public int[] WordVoters { get; }

    public List<int> Touched { get; } = [];

    /// <summary>The calling thread's arrays for an index of <paramref name="pages"/> pages (they may be
    /// longer: only the first <paramref name="pages"/> entries are set).</summary>
    public static CandidateScratch For(int pages)
    {
        var scratch = t_scratch;
        if (scratch is null || scratch.Scores.Length < pages) t_scratch = scratch = new CandidateScratch(pages);
        Array.Clear(scratch.Scores, 0, pages);
        Array.Fill(scratch.LastVoter, -1, 0, pages);
        scratch.Touched.Clear();
        return scratch;
    }
}
