using System.Numerics;

namespace Bowling.Engine;

/// <summary>Keys the game reads; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Backspace, Tab, Home, End, Delete,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>Pointer buttons: the primary pointer (left mouse) and the secondary button (right mouse).</summary>
public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }

/// <summary>What an input source reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in window pixels, origin at the bottom-left.</summary>
    public Vector2 PointerPosition;
    public bool PrimaryDown, SecondaryDown, MiddleDown;
    public float ScrollDelta;
    public int ScreenWidth, ScreenHeight;
    /// <summary>Keys held this frame.</summary>
    public HashSet<Key>? KeysHeld;
    /// <summary>Text typed this frame.</summary>
    public string? TypedText;
}

/// <summary>Where the runtime reads input from each frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot for the frame that begins.</summary>
    void Poll(ref InputSnapshot snapshot);
}

/// <summary>An input source that reports nothing held.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();
    public void Poll(ref InputSnapshot snapshot) { }
}

/// <summary>The input of the current frame: pointer, buttons with their edges, keys with their edges.</summary>
public sealed class InputState
{
    private InputSnapshot snapshot = new() { ScreenWidth = 1280, ScreenHeight = 720 };
    private readonly bool[] buttons = new bool[3], buttonsBefore = new bool[3];
    private readonly HashSet<Key> keys = new(), keysBefore = new();

    /// <summary>Pointer in window pixels, origin at the bottom-left.</summary>
    public Vector2 PointerPosition => snapshot.PointerPosition;
    public float ScrollDelta => snapshot.ScrollDelta;
    public int ScreenWidth => snapshot.ScreenWidth;
    public int ScreenHeight => snapshot.ScreenHeight;
    public string TypedText => snapshot.TypedText ?? "";

    /// <summary>The primary pointer is pressed (a touch in progress).</summary>
    public bool IsTouching => buttons[0];

    public bool GetButton(PointerButton b) => buttons[(int)b];
    public bool GetButtonDown(PointerButton b) => buttons[(int)b] && !buttonsBefore[(int)b];
    public bool GetButtonUp(PointerButton b) => !buttons[(int)b] && buttonsBefore[(int)b];

    public bool GetKey(Key k) => keys.Contains(k);
    public bool GetKeyDown(Key k) => keys.Contains(k) && !keysBefore.Contains(k);
    public bool GetKeyUp(Key k) => !keys.Contains(k) && keysBefore.Contains(k);
    public bool AnyKey => keys.Count > 0 || buttons[0] || buttons[1];

    internal void BeginFrame(IInputSource source)
    {
        Array.Copy(buttons, buttonsBefore, buttons.Length);
        keysBefore.Clear();
        keysBefore.UnionWith(keys);

        int w = snapshot.ScreenWidth, h = snapshot.ScreenHeight;
        var next = snapshot;
        next.ScrollDelta = 0;
        next.TypedText = null;
        next.KeysHeld = null;
        source.Poll(ref next);
        if (next.ScreenWidth <= 0) next.ScreenWidth = w;
        if (next.ScreenHeight <= 0) next.ScreenHeight = h;
        snapshot = next;

        buttons[0] = next.PrimaryDown;
        buttons[1] = next.SecondaryDown;
        buttons[2] = next.MiddleDown;
        keys.Clear();
        if (next.KeysHeld != null) keys.UnionWith(next.KeysHeld);
    }
}
