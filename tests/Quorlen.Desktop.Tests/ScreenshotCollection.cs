namespace Quorlen.Desktop.Tests;

/// <summary>Screenshot test classes join this collection: they share one display and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenshotCollection : ICollectionFixture<ScreenshotFixture>
{
    public const string Name = "Screenshots";
}
