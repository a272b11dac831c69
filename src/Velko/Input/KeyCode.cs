/*
 * Names the keys by which input is fed and queried; a member without a value takes the previous
 * one plus one, so Alpha9 is 57.
 */
namespace Velko;

/// <summary>Keyboard keys. Letters and digits use their ASCII codes.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    BackQuote = 96,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>
    /// Codes are those of the lowercase letters, 97 to 122; inserting a name shifts the ones after
    /// it.
    /// </summary>
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
    End = 279,
    F1 = 282,
    F2 = 283,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
}
