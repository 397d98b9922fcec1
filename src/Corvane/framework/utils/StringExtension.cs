namespace Corvane;

public static class StringExtension
{
    /// <summary>The last characters of the text, or all of it when it is not longer than that.</summary>
    public static string GetLast(this string source, int tail_length) =>
        tail_length >= source.Length ? source : source[^tail_length..];
}
