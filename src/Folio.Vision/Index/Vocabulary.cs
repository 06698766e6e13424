namespace Folio.Vision.Index;

using Folio.Vision.Features;

/// <summary>A vocabulary of binary visual words: a tree of descriptor centres built by hierarchical
/// k-majority clustering (k-means on Hamming space, where a cluster's centre is the bitwise majority of
/// its members). A descriptor's word is the leaf reached by walking down to the nearest centre at each
/// level: <see cref="Branching"/> comparisons a level, so quantising is cheap however many words there are.
/// Immutable once built; thread-safe for lookups.</summary>
internal sealed class Vocabulary
{
    // node layout: centre words at [4 * node], children at [_firstChild[node], + _childCount[node])
    private readonly ulong[] _centres;
    private readonly int[] _firstChild;
    private readonly int[] _childCount;
    private readonly int[] _word;

    private Vocabulary(ulong[] centres, int[] firstChild, int[] childCount, int[] word, int branching, int depth, int words)
    {
        _centres = centres;
        _firstChild = firstChild;
        _childCount = childCount;
        _word = word;
        Branching = branching;
        Depth = depth;
        WordCount = words;
    }

    public int Branching { get; }

    public int Depth { get; }

    public int WordCount { get; }

    /// <summary>Builds the tree from training descriptors (four words each); deterministic for a seed.</summary>
    public static Vocabulary Train(ulong[] descriptors, int branching = 10, int depth = 4, int seed = 7)
    {
        var builder = new Builder(descriptors, branching, depth, new Random(seed));
        builder.Build();
        return builder.Result();
    }

    /// <summary>The word of one descriptor (four words at <paramref name="d"/>).</summary>
    public int Quantize(ReadOnlySpan<ulong> d) => Quantize(d, 0, out _);

    /// <summary>The word of one descriptor, and in <paramref name="ancestor"/> the tree node it passes
    /// through at <paramref name="level"/> (0 is the root; a leaf above that level is its own ancestor).</summary>
    public int Quantize(ReadOnlySpan<ulong> d, int level, out int ancestor)
    {
        var node = 0;
        var depth = 0;
        ancestor = 0;
        while (_childCount[node] > 0)
        {
            var first = _firstChild[node];
            var best = first;
            var bestDistance = int.MaxValue;
            for (var c = first; c < first + _childCount[node]; c++)
            {
                var distance = Hamming.Distance(d, _centres.AsSpan(4 * c, 4));
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = c;
                }
            }
            node = best;
            if (++depth == level) ancestor = node;
        }
        if (depth < level) ancestor = node;
        return _word[node];
    }

    public void Write(BinaryWriter w)
    {
        w.Write(Branching);
        w.Write(Depth);
        w.Write(WordCount);
        w.Write(_firstChild.Length);
        for (var i = 0; i < _firstChild.Length; i++)
        {
            w.Write(_firstChild[i]);
            w.Write(_childCount[i]);
            w.Write(_word[i]);
            for (var j = 0; j < 4; j++) w.Write(_centres[4 * i + j]);
        }
    }

    // a node's child start, child count and word, and its centre
    private const int NodeBytes = 3 * sizeof(int) + 4 * sizeof(ulong);

    /// <summary>Reads what <see cref="Write"/> wrote; <see cref="InvalidDataException"/> for a tree that
    /// is damaged (a count the file cannot hold, a child outside the tree, a leaf without a word).</summary>
    public static Vocabulary Read(BinaryReader r)
    {
        var branching = r.ReadInt32();
        var depth = r.ReadInt32();
        var words = r.ReadInt32();
        var nodes = r.ReadInt32();
        // each node takes 44 bytes of the file, and each word is a node: neither count may promise more
        // than the rest of the file holds, so a damaged count cannot make the reader allocate
        if (nodes <= 0 || nodes > IndexFile.Remaining(r) / NodeBytes) throw new InvalidDataException($"the vocabulary states {nodes} nodes, which the file cannot hold");
        if (words <= 0 || words > nodes) throw new InvalidDataException($"the vocabulary states {words} words for {nodes} nodes");
        if (branching <= 0 || depth is <= 0 or > 64) throw new InvalidDataException($"the vocabulary states a tree of branching {branching} and depth {depth}");
        var centres = new ulong[4 * nodes];
        var firstChild = new int[nodes];
        var childCount = new int[nodes];
        var word = new int[nodes];
        for (var i = 0; i < nodes; i++)
        {
            firstChild[i] = r.ReadInt32();
            childCount[i] = r.ReadInt32();
            word[i] = r.ReadInt32();
            for (var j = 0; j < 4; j++) centres[4 * i + j] = r.ReadUInt64();
            if (childCount[i] < 0 || (childCount[i] > 0 && (firstChild[i] <= i || firstChild[i] > nodes - childCount[i])) || word[i] >= words
                || word[i] < (childCount[i] == 0 ? 0 : -1))
                throw new InvalidDataException($"vocabulary node {i} is malformed");
        }
        return new Vocabulary(centres, firstChild, childCount, word, branching, depth, words);
    }

    private sealed class Builder(ulong[] data, int branching, int depth, Random random)
    {
        private readonly List<ulong> _centres = [0, 0, 0, 0];
        private readonly List<int> _firstChild = [0];
        private readonly List<int> _childCount = [0];
        private readonly List<int> _word = [-1];
        private int _words;

        public void Build()
        {
            var all = Enumerable.Range(0, data.Length / 4).ToArray();
            Split(0, all, 0);
            if (_words == 0) _word[0] = _words++;
        }

        public Vocabulary Result() =>
            new([.. _centres], [.. _firstChild], [.. _childCount], [.. _word], branching, depth, Math.Max(1, _words));

        private void Split(int node, int[] members, int level)
        {
            if (level == depth || members.Length <= branching)
            {
                _word[node] = _words++;
                return;
            }
            var centres = KMajority(members);
            var groups = Assign(members, centres);
            var first = _firstChild.Count;
            var kept = new List<int>();
            for (var c = 0; c < centres.Length / 4; c++)
            {
                if (groups[c].Count == 0) continue;
                kept.Add(c);
            }
            _firstChild[node] = first;
            _childCount[node] = kept.Count;
            foreach (var c in kept)
            {
                _centres.AddRange(centres.AsSpan(4 * c, 4).ToArray());
                _firstChild.Add(0);
                _childCount.Add(0);
                _word.Add(-1);
            }
            for (var i = 0; i < kept.Count; i++) Split(first + i, [.. groups[kept[i]]], level + 1);
        }

        // k-means++ seeding, then a few rounds of assign and bitwise majority
        private ulong[] KMajority(int[] members)
        {
            var k = branching;
            var centres = new ulong[4 * k];
            var nearest = new int[members.Length];
            Array.Fill(nearest, int.MaxValue);
            var chosen = members[random.Next(members.Length)];
            for (var c = 0; c < k; c++)
            {
                data.AsSpan(4 * chosen, 4).CopyTo(centres.AsSpan(4 * c, 4));
                long total = 0;
                for (var i = 0; i < members.Length; i++)
                {
                    var d = Hamming.Distance(data.AsSpan(4 * members[i], 4), centres.AsSpan(4 * c, 4));
                    if (d < nearest[i]) nearest[i] = d;
                    total += (long)nearest[i] * nearest[i];
                }
                if (total == 0) break;
                var pick = random.NextDouble() * total;
                for (var i = 0; i < members.Length; i++)
                {
                    pick -= (double)nearest[i] * nearest[i];
                    if (pick <= 0)
                    {
                        chosen = members[i];
                        break;
                    }
                }
            }
            Span<int> bits = stackalloc int[256];
            for (var round = 0; round < 6; round++)
            {
                var groups = Assign(members, centres);
                var changed = false;
                for (var c = 0; c < k; c++)
                {
                    if (groups[c].Count == 0) continue;
                    bits.Clear();
                    foreach (var m in groups[c])
                    {
                        for (var w = 0; w < 4; w++)
                        {
                            var word = data[4 * m + w];
                            while (word != 0)
                            {
                                var b = System.Numerics.BitOperations.TrailingZeroCount(word);
                                bits[64 * w + b]++;
                                word &= word - 1;
                            }
                        }
                    }
                    for (var w = 0; w < 4; w++)
                    {
                        ulong centre = 0;
                        for (var b = 0; b < 64; b++)
                            if (2 * bits[64 * w + b] > groups[c].Count) centre |= 1UL << b;
                        if (centres[4 * c + w] != centre) changed = true;
                        centres[4 * c + w] = centre;
                    }
                }
                if (!changed) break;
            }
            return centres;
        }

        private List<int>[] Assign(int[] members, ulong[] centres)
        {
            var k = centres.Length / 4;
            var groups = Enumerable.Range(0, k).Select(_ => new List<int>()).ToArray();
            foreach (var m in members)
            {
                var best = 0;
                var bestDistance = int.MaxValue;
                for (var c = 0; c < k; c++)
                {
                    var d = Hamming.Distance(data.AsSpan(4 * m, 4), centres.AsSpan(4 * c, 4));
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = c;
                    }
                }
                groups[best].Add(m);
            }
            return groups;
        }
    }
}
