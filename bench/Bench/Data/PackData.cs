namespace Bench.Data;

/// <summary>One generated resource pack: its folder of files and, once written, its archive.</summary>
public sealed record PackData(string Name, string Folder, string Archive, int FileCount, long Bytes);
