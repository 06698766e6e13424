namespace Folio.App.Pages;

/// <summary>One filter of an ffmpeg filter graph as ffmpeg itself reads it: its name (without an
/// "@instance" suffix) and its options in order, each with its key or, given by position, none; values
/// with ffmpeg's quoting and escapes taken off.</summary>
internal sealed record RecipeFilter(string Name, IReadOnlyList<(string? Key, string Value)> Options);
