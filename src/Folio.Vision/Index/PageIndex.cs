namespace Folio.Vision.Index;

using Folio.Vision.Features;
using OpenCvSharp;
using System.Numerics.Tensors;

/// <summary>Candidate retrieval over many pages. Each page's features are quantised into visual words
/// of a <see cref="Vocabulary"/>; an inverted file lists, per word, every page feature in it (its page
/// and its descriptor). A query is scored by idf-weighted voting: each query feature looks only at the
/// page features of its own word, and the page of the nearest one (within
/// <see cref="VoteDistance"/> bits) receives the word's idf, ln((pages + 1) / pages holding the word); the
/// votes of one word's query features for a page count by the square root of their number, so a
/// picture's bursts (a motif repeated over a page, body text) do not outweigh what else it shows. Words
/// that every page holds (the shared typography of body text) so weigh next to nothing, and a page scores by
/// how many of its distinctive features the picture shows; the one added to the pages keeps them above
/// nothing, so a database of one page, or of pages sharing every word, still ranks its pages by the
/// picture and verification decides. The work grows with the postings of the
/// query's words, not with the number of pages times their features.
/// Immutable once built; thread-safe for queries.</summary>
internal sealed class PageIndex
{
    public const int VoteDistance = 44;

    /// <summary>Page features nearer each other than this share of the page's long side are one place
    /// on the page (its bands and slants describe each corner several times).</summary>
    private const float SamePlace = 0.012f;

    /// <summary>Vote weight by Hamming distance: a Gaussian of 18 bits.</summary>
    private static readonly float[] Nearness = Enumerable.Range(0, 257).Select(d => (float)Math.Exp(-d * d / (2.0 * 18 * 18))).ToArray();
    private const int TrainingDescriptors = 200_000;
    /// <summary>The saved index's layout and the features it holds: an index saved before the page
    /// features changed (version 5: a band at 120 px for pages small in the picture) or its layout did
    /// (version 6: the word weights of the whole set, for a part of a split index) is refused, and built again.</summary>
    internal const int FileVersion = 6;
    private static readonly byte[] Magic = "FOLIOIDX"u8.ToArray();

    private readonly int[][] _nodeOf;
    private readonly int[][] _byNode;
    private readonly int _matchLevel;
    private readonly int[][] _postingPages;
    private readonly ulong[][] _postingDescriptors;
    private readonly float[] _idf;

    // a part of a split index weighs its words by the whole set (WordWeights), not by its own pages
    private PageIndex(PageIndex part, WordWeights whole)
    {
        if (whole.WordCount != part.Vocabulary.WordCount) throw new ArgumentException($"the weights are of {whole.WordCount} words; the index's vocabulary has {part.Vocabulary.WordCount}", nameof(whole));
        if (whole.Pages < part.Pages.Length) throw new ArgumentException($"the weights are over {whole.Pages} pages, fewer than the index's {part.Pages.Length}", nameof(whole));
        (Pages, Features, Thumbnails, Vocabulary) = (part.Pages, part.Features, part.Thumbnails, part.Vocabulary);
        (_nodeOf, _byNode, _matchLevel, _postingPages, _postingDescriptors, _unusual, _signatures) = (part._nodeOf, part._byNode, part._matchLevel, part._postingPages, part._postingDescriptors, part._unusual, part._signatures);
        OwnWeights = part.OwnWeights;
        SharedWeights = whole;
        _idf = whole.Idf();
    }

    private PageIndex(PageEntry[] pages, PageFeatures[] features, byte[][] thumbnails, Vocabulary vocabulary)
    {
        Pages = pages;
        Features = features;
        Thumbnails = thumbnails;
        Vocabulary = vocabulary;
        var words = vocabulary.WordCount;
        _matchLevel = Math.Max(1, vocabulary.Depth - 2);
        var featureWords = new int[pages.Length][];
        _nodeOf = new int[pages.Length][];
        _byNode = new int[pages.Length][];
        Parallel.For(0, pages.Length, p =>
        {
            var d = Hamming.ToWords(features[p].Descriptors);
            var list = new int[features[p].Count];
            var nodes = new int[list.Length];
            for (var i = 0; i < list.Length; i++) list[i] = vocabulary.Quantize(d.AsSpan(4 * i, 4), _matchLevel, out nodes[i]);
            featureWords[p] = list;
            // the page's features ordered by their node at the matching level, for matching by node
            var order = Enumerable.Range(0, list.Length).ToArray();
            var keys = (int[])nodes.Clone();
            Array.Sort(keys, order);
            _nodeOf[p] = keys;
            _byNode[p] = order;
        });
        _unusual = new bool[pages.Length][];
        Parallel.For(0, pages.Length, p => _unusual[p] = PhotometricCheck.UnusualCells(thumbnails[p]));
        var documentFrequency = new int[words];
        var postingCount = new int[words];
        foreach (var list in featureWords)
        {
            foreach (var w in list) postingCount[w]++;
            foreach (var w in list.Distinct()) documentFrequency[w]++;
        }
        OwnWeights = new WordWeights(pages.Length, documentFrequency);
        _idf = OwnWeights.Idf();
        _postingPages = new int[words][];
        _postingDescriptors = new ulong[words][];
        for (var w = 0; w < words; w++)
        {
            _postingPages[w] = new int[postingCount[w]];
            _postingDescriptors[w] = new ulong[4 * postingCount[w]];
        }
        var fill = new int[words];
        for (var p = 0; p < pages.Length; p++)
        {
            var d = Hamming.ToWords(features[p].Descriptors);
            for (var i = 0; i < featureWords[p].Length; i++)
            {
                var w = featureWords[p][i];
                var at = fill[w]++;
                _postingPages[w][at] = p;
                d.AsSpan(4 * i, 4).CopyTo(_postingDescriptors[w].AsSpan(4 * at, 4));
            }
        }
    }

    public PageEntry[] Pages { get; }

    /// <summary>How many of this index's own pages hold each word.</summary>
    public WordWeights OwnWeights { get; }

    /// <summary>The whole set's weights this part of a split index weighs its words by, or null: its own.</summary>
    public WordWeights? SharedWeights { get; }

    /// <summary>This index weighing its words by <paramref name="whole"/>, the set it is a part of.</summary>
    public PageIndex WithWeights(WordWeights whole) => new(this, whole);

    public PageFeatures[] Features { get; }

    public Vocabulary Vocabulary { get; }

    /// <summary>Each page's small colour picture for the photometric check (<see cref="PhotometricCheck"/>).</summary>
    public byte[][] Thumbnails { get; }

    private readonly bool[][] _unusual;

    /// <summary>The page's cells unlike the rest of it (<see cref="PhotometricCheck.UnusualCells"/>).</summary>
    public bool[] Unusual(int page) => _unusual[page];

    private float[] Signatures() => LazyInitializer.EnsureInitialized(ref _signatures, () =>
    {
        var length = PhotometricCheck.SignatureLength;
        var table = new float[Pages.Length * length];
        Parallel.For(0, Pages.Length, p => PhotometricCheck.Signature(Thumbnails[p]).CopyTo(table, p * length));
        return table;
    });

    /// <summary>How alike the page's looks and <paramref name="signature"/> are (-1 to 1).</summary>
    public float LooksLike(int page, float[] signature)
    {
        var n = PhotometricCheck.SignatureLength;
        return TensorPrimitives.Dot(Signatures().AsSpan(page * n, n), signature);
    }

    private float[]? _signatures;

    /// <summary>The pages whose looks (<see cref="PhotometricCheck.Signature(byte[])"/>) are nearest
    /// <paramref name="signature"/>, best first.</summary>
    public int[] LookAlikes(float[] signature, int count)
    {
        var all = Signatures();
        var n = PhotometricCheck.SignatureLength;
        var scores = new float[Pages.Length];
        for (var p = 0; p < Pages.Length; p++) scores[p] = 2 + TensorPrimitives.Dot(all.AsSpan(p * n, n), signature);
        return TopK(scores, Pages.Length, count).Select(t => t.Item1).ToArray();
    }

    /// <summary>Extracts every page's features (in parallel), trains the vocabulary on a sample of them
    /// (or takes <paramref name="vocabulary"/>, one trained over a larger set the pages belong to) and
    /// builds the inverted file. <paramref name="loadPicture"/> gives a page's picture (8-bit BGR),
    /// which the build disposes.</summary>
    public static PageIndex Build(IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> loadPicture, IProgress<int>? progress = null, Vocabulary? vocabulary = null)
    {
        var (features, thumbnails) = Read(pages, loadPicture, progress, _ => -1, null);
        return new PageIndex([.. pages], features, thumbnails, vocabulary ?? TrainVocabulary(features, pages.Count));
    }

    // every page's features and small picture (in parallel): read from its picture, or, where `kept`
    // names one of `previous`'s pages, taken from there
    private static (PageFeatures[] Features, byte[][] Thumbnails) Read(IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> loadPicture, IProgress<int>? progress, Func<int, int> kept, PageIndex? previous)
    {
        var features = new PageFeatures[pages.Count];
        var thumbnails = new byte[pages.Count][];
        var done = 0;
        try
        {
            Parallel.For(0, pages.Count, i =>
            {
                if (previous is not null && kept(i) is var j and >= 0)
                {
                    (features[i], thumbnails[i]) = (previous.Features[j], previous.Thumbnails[j]);
                }
                else
                {
                    using var picture = loadPicture(pages[i]);
                    features[i] = FeatureExtractor.FromPage(picture);
                    thumbnails[i] = PhotometricCheck.Thumbnail(picture);
                }
                progress?.Report(Interlocked.Increment(ref done));
            });
        }
        catch (AggregateException e)
        {
            // the first page at fault, as if the pages were read one by one: its message names the page
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.Flatten().InnerExceptions[0]);
        }
        return (features, thumbnails);
    }

    /// <summary>The vocabulary an index of <paramref name="pageCount"/> pages trains on its pages'
    /// <paramref name="features"/> (or on a sample of them that stands for all the pages).</summary>
    public static Vocabulary TrainVocabulary(IReadOnlyList<PageFeatures> features, int pageCount)
    {
        var total = features.Sum(f => f.Count);
        var sample = new List<ulong>(Math.Min(total, TrainingDescriptors) * 4);
        var random = new Random(11);
        var keep = Math.Min(1.0, TrainingDescriptors / (double)Math.Max(1, total));
        foreach (var f in features)
        {
            var d = Hamming.ToWords(f.Descriptors);
            for (var i = 0; i < f.Count; i++)
                if (keep >= 1 || random.NextDouble() < keep) sample.AddRange(d.AsSpan(4 * i, 4).ToArray());
        }
        var depth = pageCount < 50 ? 3 : 4;
        return Vocabulary.Train([.. sample], 10, depth);
    }

    /// <summary>A query's descriptors as words, with each one's visual word and its node at the matching level.</summary>
    public Query Quantize(PageFeatures query)
    {
        var d = Hamming.ToWords(query.Descriptors);
        var words = new int[query.Count];
        var nodes = new int[query.Count];
        for (var i = 0; i < words.Length; i++) words[i] = Vocabulary.Quantize(d.AsSpan(4 * i, 4), _matchLevel, out nodes[i]);
        return new Query(query, d, words, nodes);
    }

    /// <summary>Ratio-test matches between a query and one page, comparing each query feature only with the
    /// page's features under the same node of the vocabulary tree (a few dozen instead of thousands).</summary>
    public (List<Point2f> Page, List<Point2f> Frame) Matches(Query query, int page, double ratio, int maxDistance)
    {
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        var keys = _nodeOf[page];
        var order = _byNode[page];
        var pageWords = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(Features[page].Descriptors.AsSpan());
        var points = Features[page].Points;
        var apart = SamePlace * Math.Max(Features[page].Width, Features[page].Height);
        var apartSquared = apart * apart;
        for (var i = 0; i < query.Words.Length; i++)
        {
            var start = LowerBound(keys, query.Nodes[i]);
            var end = start;
            while (end < keys.Length && keys[end] == query.Nodes[i]) end++;
            var f = RatioTest(query.Descriptors.AsSpan(4 * i, 4), pageWords, points, order.AsSpan(start, end - start), apartSquared, ratio, maxDistance);
            if (f < 0) continue;
            from.Add(points[f]);
            to.Add(query.Features.Points[i]);
        }
        return (from, to);
    }

    /// <summary>Matches guided by a first estimate of the page's place in the picture,
    /// <paramref name="h"/> (page pixels to picture pixels): each query feature is compared with the page
    /// features within <paramref name="radius"/> page pixels of where the estimate puts it, whatever
    /// their visual word, and kept when clearly nearer than any other place there. Corners that look alike
    /// all over the page (a repeated motif, the four corners of a rectangle) fail the ratio test against
    /// the whole page, but near their own place they have no rival.</summary>
    public (List<Point2f> Page, List<Point2f> Frame) GuidedMatches(Query query, int page, double[] h, float radius, double ratio, int maxDistance)
    {
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        if (!Invert(h, out var inv)) return (from, to);
        var features = Features[page];
        var points = features.Points;
        var pageWords = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(features.Descriptors.AsSpan());
        // the page's features in square buckets of the radius, so a look-up reads the 3 x 3 around it
        var columns = Math.Max(1, (int)Math.Ceiling(features.Width / radius));
        var rows = Math.Max(1, (int)Math.Ceiling(features.Height / radius));
        var start = new int[columns * rows + 1];
        var bucketOf = new int[points.Length];
        for (var f = 0; f < points.Length; f++)
        {
            var bx = Math.Clamp((int)(points[f].X / radius), 0, columns - 1);
            var by = Math.Clamp((int)(points[f].Y / radius), 0, rows - 1);
            bucketOf[f] = by * columns + bx;
            start[bucketOf[f] + 1]++;
        }
        for (var b = 0; b < columns * rows; b++) start[b + 1] += start[b];
        var fill = (int[])start.Clone();
        var sorted = new int[points.Length];
        for (var f = 0; f < points.Length; f++) sorted[fill[bucketOf[f]]++] = f;
        var apart = SamePlace * Math.Max(features.Width, features.Height);
        var apartSquared = apart * apart;
        var radiusSquared = radius * radius;
        var near = new List<int>();
        var qp = query.Features.Points;
        for (var i = 0; i < qp.Length; i++)
        {
            var z = inv[6] * qp[i].X + inv[7] * qp[i].Y + inv[8];
            if (z <= 1e-9) continue;
            var px = (float)((inv[0] * qp[i].X + inv[1] * qp[i].Y + inv[2]) / z);
            var py = (float)((inv[3] * qp[i].X + inv[4] * qp[i].Y + inv[5]) / z);
            if (px < -radius || py < -radius || px > features.Width + radius || py > features.Height + radius) continue;
            int cx = (int)(px / radius), cy = (int)(py / radius);
            near.Clear();
            for (var by = Math.Max(0, cy - 1); by <= Math.Min(rows - 1, cy + 1); by++)
            {
                for (var bx = Math.Max(0, cx - 1); bx <= Math.Min(columns - 1, cx + 1); bx++)
                {
                    var b = by * columns + bx;
                    for (var j = start[b]; j < start[b + 1]; j++)
                    {
                        var f = sorted[j];
                        float dx = points[f].X - px, dy = points[f].Y - py;
                        if (dx * dx + dy * dy <= radiusSquared) near.Add(f);
                    }
                }
            }
            var found = RatioTest(query.Descriptors.AsSpan(4 * i, 4), pageWords, points, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near), apartSquared, ratio, maxDistance);
            if (found < 0) continue;
            from.Add(points[found]);
            to.Add(qp[i]);
        }
        return (from, to);
    }

    // the page feature among `candidates` nearest the query descriptor `q`, kept when within `maxDistance`
    // and clearly nearer than the runner-up, the nearest candidate elsewhere on the page (the same corner
    // described at another scale or slant is no rival); -1 when none is kept
    private static int RatioTest(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> pageWords, Point2f[] points, ReadOnlySpan<int> candidates, float apartSquared, double ratio, int maxDistance)
    {
        int best = int.MaxValue, bestFeature = -1;
        foreach (var f in candidates)
        {
            var distance = Hamming.Distance(q, pageWords.Slice(4 * f, 4));
            if (distance < best)
            {
                best = distance;
                bestFeature = f;
            }
        }
        if (bestFeature < 0 || best > maxDistance) return -1;
        var second = int.MaxValue;
        var at = points[bestFeature];
        foreach (var f in candidates)
        {
            if (f == bestFeature) continue;
            float dx = points[f].X - at.X, dy = points[f].Y - at.Y;
            if (dx * dx + dy * dy <= apartSquared) continue;
            second = Math.Min(second, Hamming.Distance(q, pageWords.Slice(4 * f, 4)));
        }
        return second != int.MaxValue && best >= ratio * second ? -1 : bestFeature;
    }

    private static bool Invert(double[] m, out double[] inv)
    {
        inv = new double[9];
        var c00 = m[4] * m[8] - m[5] * m[7];
        var c01 = m[5] * m[6] - m[3] * m[8];
        var c02 = m[3] * m[7] - m[4] * m[6];
        var det = m[0] * c00 + m[1] * c01 + m[2] * c02;
        if (!(Math.Abs(det) > 1e-12)) return false;
        inv[0] = c00 / det;
        inv[1] = (m[2] * m[7] - m[1] * m[8]) / det;
        inv[2] = (m[1] * m[5] - m[2] * m[4]) / det;
        inv[3] = c01 / det;
        inv[4] = (m[0] * m[8] - m[2] * m[6]) / det;
        inv[5] = (m[2] * m[3] - m[0] * m[5]) / det;
        inv[6] = c02 / det;
        inv[7] = (m[1] * m[6] - m[0] * m[7]) / det;
        inv[8] = (m[0] * m[4] - m[1] * m[3]) / det;
        return true;
    }

    private static int LowerBound(int[] keys, int value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The <paramref name="count"/> best-scoring pages for a query, best first, with their scores.
    /// Its page-count arrays are the calling thread's, kept from one search to the next (at 100,000 pages
    /// they are 1.6 MB a search, which would otherwise be garbage on the large-object heap each time).</summary>
    public (int Page, float Score)[] Candidates(Query query, int count)
    {
        if (query.Words.Length == 0 || Pages.Length == 0) return [];
        if (query.Ranking is { } kept && kept.Index == this && kept.Count == count) return [.. kept.Ranked];
        var ranked = Rank(query, count);
        query.Ranking = (this, count, ranked);
        return [.. ranked];
    }

    private (int Page, float Score)[] Rank(Query query, int count)
    {
        var d = query.Descriptors;
        var scratch = CandidateScratch.For(Pages.Length);
        var (scores, lastVoter, wordVotes, wordVoters, touched) = (scratch.Scores, scratch.LastVoter, scratch.WordVotes, scratch.WordVoters, scratch.Touched);
        var byWord = Enumerable.Range(0, query.Words.Length).ToArray();
        var keys = (int[])query.Words.Clone();
        Array.Sort(keys, byWord);
        for (var start = 0; start < byWord.Length;)
        {
            var w = keys[start];
            var end = start;
            while (end < byWord.Length && keys[end] == w) end++;
            var idf = _idf[w];
            if (idf > 0)
            {
                var pages = _postingPages[w];
                var descriptors = _postingDescriptors[w];
                for (var k = start; k < end; k++)
                {
                    var i = byWord[k];
                    var q = d.AsSpan(4 * i, 4);
                    // every page feature of the word within the vote distance votes for its page, once per
                    // query feature, by how near it is
                    for (var j = 0; j < pages.Length; j++)
                    {
                        var distance = Hamming.Distance(q, descriptors.AsSpan(4 * j, 4));
                        if (distance > VoteDistance) continue;
                        var page = pages[j];
                        if (lastVoter[page] == i) continue;
                        lastVoter[page] = i;
                        if (wordVoters[page]++ == 0) touched.Add(page);
                        wordVotes[page] += Nearness[distance];
                    }
                }
                // a word the picture shows many times (a motif repeated over a page, a page's body text)
                // weighs by the square root of its votes' count, not by the count: otherwise a page of the
                // motif beside the page aimed at, or a page of large flat shapes under a soft picture's
                // blobs, outvotes every feature the aimed page has of its own
                foreach (var page in touched)
                {
                    scores[page] += idf * wordVotes[page] / MathF.Sqrt(wordVoters[page]);
                    wordVotes[page] = 0;
                    wordVoters[page] = 0;
                }
                touched.Clear();
            }
            start = end;
        }
        return TopK(scores, Pages.Length, count);
    }

    private static (int, float)[] TopK(float[] scores, int pages, int k)
    {
        var heap = new PriorityQueue<int, float>();
        for (var i = 0; i < pages; i++)
        {
            if (scores[i] <= 0) continue;
            if (heap.Count < k) heap.Enqueue(i, scores[i]);
            else if (heap.TryPeek(out _, out var low) && scores[i] > low)
            {
                heap.Dequeue();
                heap.Enqueue(i, scores[i]);
            }
        }
        var result = new (int, float)[heap.Count];
        for (var i = result.Length - 1; i >= 0; i--)
        {
            var p = heap.Dequeue();
            result[i] = (p, scores[p]);
        }
        return result;
    }

    public void Save(string path)
    {
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Magic);
            w.Write(FileVersion);
            w.Write(Pages.Length);
            for (var p = 0; p < Pages.Length; p++)
            {
                var page = Pages[p];
                w.Write(page.Id);
                w.Write(page.Name);
                w.Write(page.Metadata);
                w.Write(page.ImagePath);
                w.Write(page.WidthMetres);
                w.Write(page.HeightMetres);
                var f = Features[p];
                w.Write(f.Width);
                w.Write(f.Height);
                w.Write(f.Count);
                foreach (var pt in f.Points)
                {
                    w.Write(pt.X);
                    w.Write(pt.Y);
                }
                w.Write(f.Descriptors);
                w.Write(Thumbnails[p]);
            }
            Vocabulary.Write(w);
            // 0: the words weigh by the index's own pages
            if (SharedWeights is null) w.Write(0);
            else
            {
                w.Write(1);
                SharedWeights.Write(w);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Whether the file at <paramref name="path"/> starts as an index this program reads (its
    /// mark and format version), without reading the rest.</summary>
    public static bool HasCurrentFormat(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            return r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) && r.BaseStream.Length - r.BaseStream.Position >= sizeof(int) && r.ReadInt32() == FileVersion;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The index of <paramref name="pages"/> made from <paramref name="previous"/>, an index of
    /// mostly the same pages: a page it holds under the same id and picture file name, whose picture
    /// <paramref name="unchanged"/> says has not changed since, keeps its features and small picture, and
    /// only the others are read; the vocabulary is the previous one. A page added to a large database
    /// hardly moves what its words would be trained on (a shard's index is quantised into a vocabulary
    /// trained over a sample of its whole set likewise). Where fewer than half the pages are kept, or the
    /// database crosses the size at which the vocabulary grows a level, the index is built afresh.</summary>
    public static PageIndex Rebuild(PageIndex previous, IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> loadPicture, Func<PageEntry, bool> unchanged, IProgress<int>? progress = null)
    {
        var before = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var j = 0; j < previous.Pages.Length; j++) before[previous.Pages[j].Id] = j;
        // the same page: its id and its picture's file name (the folder may have moved since, and the
        // name, address and printed size do not enter its features), the file unchanged since
        var kept = pages.Select(p => before.TryGetValue(p.Id, out var j) && Path.GetFileName(previous.Pages[j].ImagePath) == Path.GetFileName(p.ImagePath) && unchanged(p) ? j : -1).ToArray();
        if (kept.Count(j => j >= 0) * 2 < pages.Count || (pages.Count < 50) != (previous.Pages.Length < 50)) return Build(pages, loadPicture, progress);
        var (features, thumbnails) = Read(pages, loadPicture, progress, i => kept[i], previous);
        return new PageIndex([.. pages], features, thumbnails, previous.Vocabulary);
    }

    /// <summary>Reads what <see cref="Save"/> wrote. Any damage to the file (cut short, a length or count
    /// it cannot hold, a bad mark or version, bytes that are not what was written, a read fault) is an
    /// <see cref="InvalidDataException"/> naming the file, so that whoever loads it can build it again.</summary>
    public static PageIndex Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var r = new BinaryReader(stream);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException($"{path} is not a page index file");
            var version = r.ReadInt32();
            if (version != FileVersion) throw new InvalidDataException($"{path} is a page index of version {version}; this program reads version {FileVersion}");
            var count = r.ReadInt32();
            if (count < 0 || count > IndexFile.Remaining(r) / IndexFile.MinPageBytes) throw new InvalidDataException($"{path} states {count} pages, which the file cannot hold");
            var pages = new PageEntry[count];
            var features = new PageFeatures[count];
            var thumbnails = new byte[count][];
            for (var p = 0; p < count; p++)
            {
                pages[p] = new PageEntry(IndexFile.ReadString(r, path), IndexFile.ReadString(r, path), IndexFile.ReadString(r, path), IndexFile.ReadString(r, path), IndexFile.ReadSize(r, path), IndexFile.ReadSize(r, path));
                var width = r.ReadInt32();
                var height = r.ReadInt32();
                if (width <= 0 || height <= 0) throw new InvalidDataException($"{path}: page {pages[p].Id} states a picture of {width}x{height}");
                var n = r.ReadInt32();
                if (n < 0 || n > IndexFile.Remaining(r) / IndexFile.FeatureBytes) throw new InvalidDataException($"{path}: page {pages[p].Id} states {n} features, which the file cannot hold");
                var points = new Point2f[n];
                for (var i = 0; i < n; i++) points[i] = new Point2f(r.ReadSingle(), r.ReadSingle());
                if (points.Any(pt => !float.IsFinite(pt.X) || !float.IsFinite(pt.Y))) throw new InvalidDataException($"{path}: page {pages[p].Id} holds a feature at no number");
                var descriptors = r.ReadBytes(n * FeatureExtractor.DescriptorBytes);
                if (descriptors.Length != n * FeatureExtractor.DescriptorBytes) throw new EndOfStreamException();
                features[p] = new PageFeatures(width, height, points, descriptors);
                thumbnails[p] = r.ReadBytes(PhotometricCheck.Bytes);
                if (thumbnails[p].Length != PhotometricCheck.Bytes) throw new EndOfStreamException();
            }
            Vocabulary vocabulary;
            try
            {
                vocabulary = Vocabulary.Read(r);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"page index {path}: {e.Message}", e);
            }
            var weighed = r.ReadInt32();
            WordWeights? whole;
            try
            {
                whole = weighed switch
                {
                    0 => null,
                    1 => WordWeights.Read(r, vocabulary.WordCount, count),
                    _ => throw new InvalidDataException($"it states word weights of kind {weighed}"),
                };
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"page index {path}: {e.Message}", e);
            }
            if (IndexFile.Remaining(r) != 0) throw new InvalidDataException($"page index {path} has {IndexFile.Remaining(r)} bytes after its end");
            var index = new PageIndex(pages, features, thumbnails, vocabulary);
            return whole is null ? index : index.WithWeights(whole);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"page index {path} is cut short", e);
        }
        catch (Exception e) when (e is not InvalidDataException && IndexFile.IsReadFault(e))
        {
            throw new InvalidDataException($"page index {path} cannot be read: {e.Message}", e);
        }
    }
}
