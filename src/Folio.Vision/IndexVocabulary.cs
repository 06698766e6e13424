namespace Folio.Vision;

using System.Security.Cryptography;
using Folio.Vision.Index;

/// <summary>The visual words a page index quantises features into. Indexes built on one vocabulary (the
/// shards of a split index) describe a picture in the same words, so their candidates are found alike.
/// <see cref="Fingerprint"/> tells two vocabularies apart without comparing them word by word.</summary>
public sealed class IndexVocabulary
{
    internal IndexVocabulary(Vocabulary words)
    {
        Words = words;
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) words.Write(w);
        Fingerprint = Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    internal Vocabulary Words { get; }

    /// <summary>A digest of the whole vocabulary: equal for the same words.</summary>
    public string Fingerprint { get; }

    public int WordCount => Words.WordCount;
}
