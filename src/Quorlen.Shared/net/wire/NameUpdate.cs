namespace Quorlen.Net.Wire;

/// <summary>The compact form's name of a snake id, from now on.</summary>
public readonly record struct NameUpdate(ushort Id, string Name);
