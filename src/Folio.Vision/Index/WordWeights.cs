namespace Folio.Vision.Index;

/// <summary>How many pages hold each visual word, of how many pages: what a word weighs in the index's
/// vote, ln((pages + 1) / pages holding it). An index weighs words by its own pages; the parts of a split
/// index weigh them by the whole set's (the sum of every part's own, the parts holding disjoint pages), so
/// that a page scores in its part as it would in one index of all the pages and the parts' candidates
/// compare. Immutable.</summary>
public sealed class WordWeights
{
    private readonly int[] _holding;

    internal WordWeights(int pages, int[] holding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pages);
        if (holding.Any(h => h < 0 || h > pages)) throw new ArgumentException($"a word is held by 0 to {pages} pages", nameof(holding));
        Pages = pages;
        _holding = holding;
    }

    /// <summary>The pages weighed over.</summary>
    public int Pages { get; }

    /// <summary>Words weighed (the vocabulary's).</summary>
    public int WordCount => _holding.Length;

    /// <summary>Pages that hold word <paramref name="word"/>.</summary>
    public int Holding(int word) => _holding[word];

    /// <summary>The weights of the parts' pages together: the parts hold disjoint pages of one vocabulary.</summary>
    public static WordWeights Sum(IReadOnlyList<WordWeights> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0) throw new ArgumentException("no parts to sum", nameof(parts));
        var words = parts[0].WordCount;
        if (parts.Any(p => p.WordCount != words)) throw new ArgumentException("the parts weigh the words of different vocabularies", nameof(parts));
        var holding = new int[words];
        foreach (var part in parts)
            for (var w = 0; w < words; w++) holding[w] += part._holding[w];
        return new WordWeights(parts.Sum(p => p.Pages), holding);
    }

    /// <summary>Whether both weigh every word alike.</summary>
    public bool SameAs(WordWeights? other) => other is not null && other.Pages == Pages && other._holding.AsSpan().SequenceEqual(_holding);

    internal float[] Idf()
    {
        var idf = new float[_holding.Length];
        for (var w = 0; w < idf.Length; w++) idf[w] = _holding[w] == 0 ? 0 : (float)Math.Log((Pages + 1) / (double)_holding[w]);
        return idf;
    }

    internal void Write(BinaryWriter w)
    {
        w.Write(Pages);
        w.Write(_holding.Length);
        foreach (var h in _holding) w.Write(h);
    }

    /// <summary>What <see cref="Write"/> wrote, for a vocabulary of <paramref name="words"/> words over at
    /// least <paramref name="least"/> pages (the index's own); <see cref="InvalidDataException"/> for anything else.</summary>
    internal static WordWeights Read(BinaryReader r, int words, int least)
    {
        var pages = r.ReadInt32();
        var count = r.ReadInt32();
        if (pages < least) throw new InvalidDataException($"its words are weighed over {pages} pages, fewer than its own {least}");
        if (count != words) throw new InvalidDataException($"it weighs {count} words; its vocabulary has {words}");
        if ((long)count * sizeof(int) > IndexFile.Remaining(r)) throw new EndOfStreamException();
        var holding = new int[count];
        for (var i = 0; i < count; i++)
        {
            holding[i] = r.ReadInt32();
            if (holding[i] < 0 || holding[i] > pages) throw new InvalidDataException($"it states word {i} is held by {holding[i]} of {pages} pages");
        }
        return new WordWeights(pages, holding);
    }
}
