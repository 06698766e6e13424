namespace Folio.App.Commands;

using System.Text.RegularExpressions;

/// <summary>Error texts in the reader's words: what the runtime and the command-line parser append for
/// developers (a parameter's name, a .NET type's name) is said plainly or left out.</summary>
internal static partial class ErrorText
{
    /// <summary><paramref name="text"/> without " (Parameter 'name')" and with the parser's
    /// "as expected type 'System.Int32'" said as the kind of value wanted.</summary>
    public static string Clean(string text)
    {
        text = ParameterName().Replace(text, "");
        return ExpectedType().Replace(text, m => $": it must be {Kind(m.Groups[1].Value)}");
    }

    private static string Kind(string type)
    {
        var inner = NullableOf().Match(type) is { Success: true } n ? n.Groups[1].Value : type;
        return inner switch
        {
            "System.Int32" or "System.Int64" or "System.Int16" or "System.UInt32" or "System.UInt64" => "a whole number",
            "System.Double" or "System.Single" or "System.Decimal" => "a number",
            "System.Boolean" => "true or false",
            "System.IO.FileInfo" => "a file's path",
            "System.IO.DirectoryInfo" => "a folder's path",
            "System.Uri" => "an address",
            _ => "a value of another form",
        };
    }

    [GeneratedRegex(@" \(Parameter '[^']*'\)")]
    private static partial Regex ParameterName();

    [GeneratedRegex(@" as expected type '([^']+)'\.?")]
    private static partial Regex ExpectedType();

    [GeneratedRegex(@"^System\.Nullable`1\[(.+)\]$")]
    private static partial Regex NullableOf();
}
