namespace Orvane.Core;

/// <summary>Marks the maker's general library; its tools live beside this file.</summary>
internal static class CoreAssembly
{
}
