namespace Mirelune.Engine.Input;

/// <summary>Key codes; the values are the usual character codes so 27 is the back key.</summary>
public enum Key
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Left = 276,
    Right = 275,
    Up = 273,
    Down = 274,
    Home = 278,
    /// <summary>Either shift key.</summary>
    Shift = 304,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
