namespace Folio.Vision;

using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

// Indexes of parts of one page set on one vocabulary: the shards of a split index.
public sealed partial class PageRecognizer
{
    /// <summary>At most this many pages, spread over the set, are read to train a shared vocabulary: more
    /// than the descriptors a vocabulary trains on need.</summary>
    public const int VocabularySamplePages = 1000;

    private IndexVocabulary? _vocabulary;

    /// <summary>The index's vocabulary, to build other parts of the same page set on.</summary>
    public IndexVocabulary Vocabulary => LazyInitializer.EnsureInitialized(ref _vocabulary, () => new IndexVocabulary(_index.Vocabulary));

    /// <summary>A vocabulary for the whole of <paramref name="pages"/>, trained as one index of them would
    /// train its own, from the pictures of at most <see cref="VocabularySamplePages"/> of them spread over
    /// the set, read from their files.</summary>
    public static IndexVocabulary TrainVocabulary(IReadOnlyList<PageEntry> pages, IProgress<int>? progress = null) =>
        TrainVocabularyFromPictures(pages, LoadPicture, progress);

    /// <summary>The index of <paramref name="db"/>'s pages, quantised into <paramref name="vocabulary"/>
    /// instead of one trained on these pages alone.</summary>
    public static PageRecognizer Build(PageDatabase db, IndexVocabulary vocabulary, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(vocabulary);
        return new PageRecognizer(PageIndex.Build(db.Pages, LoadPicture, progress, vocabulary.Words));
    }

    /// <summary>How many of this index's own pages hold each word.</summary>
    public WordWeights OwnWordWeights => _index.OwnWeights;

    /// <summary>The weights of the whole set this index is a part of, by which it weighs its words; null
    /// when it weighs them by its own pages.</summary>
    public WordWeights? SharedWordWeights => _index.SharedWeights;

    /// <summary>This index weighing its words by <paramref name="whole"/>, the weights of the whole set it
    /// is a part of (<see cref="WordWeights.Sum"/> of every part's <see cref="OwnWordWeights"/>), so its pages
    /// score as in one index of the whole set; saved with it. Throws <see cref="ArgumentException"/> for
    /// weights of another vocabulary or of fewer pages than its own.</summary>
    public PageRecognizer WithWordWeights(WordWeights whole)
    {
        ArgumentNullException.ThrowIfNull(whole);
        return new PageRecognizer(_index.WithWeights(whole));
    }

    /// <summary>As <see cref="TrainVocabulary"/>, from pictures made on the spot (8-bit BGR, disposed here).</summary>
    internal static IndexVocabulary TrainVocabularyFromPictures(IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> picture, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var step = Math.Max(1, pages.Count / (double)VocabularySamplePages);
        var sample = Enumerable.Range(0, Math.Min(pages.Count, VocabularySamplePages)).Select(i => pages[(int)(i * step)]).ToArray();
        var features = new PageFeatures[sample.Length];
        var done = 0;
        Parallel.For(0, sample.Length, i =>
        {
            using var mat = picture(sample[i]);
            features[i] = FeatureExtractor.FromPage(mat);
            progress?.Report(Interlocked.Increment(ref done));
        });
        return new IndexVocabulary(PageIndex.TrainVocabulary(features, pages.Count));
    }

    /// <summary>As <see cref="Build(PageDatabase, IndexVocabulary, IProgress{int})"/>, from pictures made on the spot.</summary>
    internal static PageRecognizer BuildFromPictures(IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> picture, IndexVocabulary vocabulary, IProgress<int>? progress = null) =>
        new(PageIndex.Build(pages, picture, progress, vocabulary.Words));
}
