/*
 * Names the three horizontal placements a label can take; Left, declared first, is the zero
 * default.
 */
namespace Quorlen.Engine.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
