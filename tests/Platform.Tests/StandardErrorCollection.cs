namespace Platform.Tests;

/// <summary>Tests that read standard error, which the whole process shares: they run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class StandardErrorCollection
{
    public const string NAME = "Standard error";
}
