using quorlen.flatbuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// One object that a world update names, in the order the scene applies them: its kind, its network id (0
/// for the compact form's ranking, which has none) and its place in the list of its kind
/// (<see cref="WorldUpdate.Food"/>, <see cref="WorldUpdate.Snakes"/> or <see cref="WorldUpdate.Boards"/>).
/// </summary>
/// <remarks>
/// <see cref="Index"/> is -1 when the state has nothing to apply: it had no body, its kind is unknown, or it
/// was skipped as malformed, when <see cref="Problem"/> says why.
/// </remarks>
public readonly record struct ObjectUpdate(NetworkObjectStateType Kind, ushort Id, int Index, string? Problem)
{
    public bool HasState => Index >= 0;
}
