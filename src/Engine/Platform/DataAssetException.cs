namespace Engine;

/// <summary>A data asset that does not read: names the file, the place in it and the problem.</summary>
public sealed class DataAssetException : Exception
{
    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }
    /// <summary>Place of the first problem, e.g. "themes[2].price" ("$" for the whole file).</summary>
    public string Field { get; }
    /// <summary>Every problem found, each "file: field: problem".</summary>
    public IReadOnlyList<string> Problems { get; }

    public DataAssetException(string filePath, string field, IReadOnlyList<string> problems, Exception? inner = null)
        : base(string.Join(Environment.NewLine, problems), inner)
    {
        FilePath = filePath; Field = field; Problems = problems;
    }
}
