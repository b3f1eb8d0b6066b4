namespace Pucker.Engine;

/// <summary>A fault in a content file: where it is and what is wrong. Caught by the loaders and logged once.</summary>
internal sealed class ContentException(string jsonPath, string fault) : Exception(fault)
{
    public string JsonPath { get; } = jsonPath;

    public string Fault { get; } = fault;
}

/// <summary>A broken file: where and what, reported once by the load that hit it.</summary>
internal sealed class ContentFileException(string file, string jsonPath, string fault, string? via) : Exception(fault)
{
    public string File { get; } = file;

    public string JsonPath { get; } = jsonPath;

    public string Fault { get; } = fault;

    public string? Via { get; } = via;
}
