namespace Folio.App.Pages;

using System.Text;

/// <summary>
/// Reads an ffmpeg filter graph description ("testsrc2=size=64x36,hue=h=70;[a][b]overlay") into its
/// filters, the way ffmpeg's own graph parser does, so that a clip recipe's graphs can be checked filter
/// by filter: chains of filters split by ';', filters split by ',', "[label]" links before and after a
/// filter, "name=arguments", and the arguments split by ':' into "key=value" or positional values. Both
/// levels take off quotes ('...') and backslash escapes as ffmpeg does, so a separator inside quotes is
/// text here exactly when it is text to ffmpeg.
/// </summary>
internal static class FilterGraph
{
    private const string Whitespace = " \n\t\r";

    /// <summary>The filters of <paramref name="graph"/>, in order.</summary>
    /// <exception cref="FormatException">The text is not a filter graph ffmpeg would read.</exception>
    public static IReadOnlyList<RecipeFilter> Parse(string graph)
    {
        var filters = new List<RecipeFilter>();
        var at = 0;
        char separator;
        do
        {
            Skip(graph, ref at);
            Labels(graph, ref at);
            var name = Token(graph, ref at, "=,;[");
            var arguments = "";
            if (at < graph.Length && graph[at] == '=')
            {
                at++;
                arguments = Token(graph, ref at, "[],;");
            }
            var instance = name.IndexOf('@', StringComparison.Ordinal);
            if (instance >= 0) name = name[..instance];
            if (name.Length == 0) throw new FormatException($"a filter without a name near \"{Near(graph, at)}\"");
            filters.Add(new RecipeFilter(name, Options(arguments)));
            Labels(graph, ref at);
            Skip(graph, ref at);
            separator = at < graph.Length ? graph[at++] : '\0';
        }
        while (separator is ',' or ';');
        if (separator != '\0') throw new FormatException($"cannot read the graph near \"{Near(graph, at - 1)}\"");
        return filters;
    }

    /// <summary>A filter's arguments as options, keyed ("size=64x36") or by position ("64x36").</summary>
    private static List<(string?, string)> Options(string arguments)
    {
        var options = new List<(string?, string)>();
        var at = 0;
        while (at < arguments.Length)
        {
            var key = Key(arguments, ref at);
            options.Add((key, Token(arguments, ref at, ":")));
            if (at < arguments.Length) at++; // the ':'
        }
        return options;
    }

    /// <summary>The key of a "key=value" option, read past its '=', or none (and nothing read) for a value
    /// given by position: a key is letters, digits and "-_/." only.</summary>
    private static string? Key(string text, ref int at)
    {
        var i = at;
        while (i < text.Length && Whitespace.Contains(text[i])) i++;
        var start = i;
        while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '-' or '_' or '/' or '.')) i++;
        var end = i;
        while (i < text.Length && Whitespace.Contains(text[i])) i++;
        if (i >= text.Length || text[i] != '=') return null;
        at = i + 1;
        return text[start..end];
    }

    private static void Labels(string graph, ref int at)
    {
        while (at < graph.Length && graph[at] == '[')
        {
            at++;
            var label = Token(graph, ref at, "]");
            if (label.Length == 0 || at >= graph.Length) throw new FormatException($"a link label that is empty or not closed near \"{Near(graph, at)}\"");
            at++; // the ']'
            Skip(graph, ref at);
        }
    }

    /// <summary>Reads up to the first of <paramref name="terms"/> outside quotes and escapes, as ffmpeg's
    /// tokenizer does: leading whitespace skipped, '\x' is x, '...' is its text, and trailing whitespace
    /// that was not quoted or escaped dropped.</summary>
    private static string Token(string text, ref int at, string terms)
    {
        Skip(text, ref at);
        var token = new StringBuilder();
        var kept = 0; // length that trailing whitespace may not be trimmed below
        while (at < text.Length && !terms.Contains(text[at]))
        {
            var c = text[at++];
            if (c == '\\' && at < text.Length)
            {
                token.Append(text[at++]);
                kept = token.Length;
            }
            else if (c == '\'')
            {
                while (at < text.Length && text[at] != '\'') token.Append(text[at++]);
                if (at < text.Length)
                {
                    at++;
                    kept = token.Length;
                }
            }
            else token.Append(c);
        }
        var length = token.Length;
        while (length > kept && Whitespace.Contains(token[length - 1])) length--;
        return token.ToString(0, length);
    }

    private static void Skip(string text, ref int at)
    {
        while (at < text.Length && Whitespace.Contains(text[at])) at++;
    }

    private static string Near(string text, int at) => text[Math.Clamp(at, 0, text.Length)..][..Math.Min(40, text.Length - Math.Clamp(at, 0, text.Length))];
}
