namespace Quorlen.Net.Wire;

/// <summary>One place of the ranking.</summary>
public readonly record struct BoardRow(string Name, int Score);
